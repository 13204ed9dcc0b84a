"""Two windows on one machine: profiles a and b share the embedded server, log in as new guests, press
Online Multiplayer on Vonta Basic and play each other with the mouse. With "minimise", b is minimised for
12 s after its third move and restored; with "close", b's window is killed after its third move and a
should win once the room's time-to-live has passed; with "rematch", a asks for a rematch on the finish
screen, b accepts, and the two play the second game (seats swapped) to its end. Screens are saved at every step.

    python3 tools/xdrive/two_windows.py OUT_DIR [play|minimise|close|rematch] [LIMIT_SECONDS]
"""
import os
import random
import sys
import time

from xscreen import Screen, game_over

out = sys.argv[1]
plan = sys.argv[2] if len(sys.argv) > 2 else 'play'
limit = float(sys.argv[3]) if len(sys.argv) > 3 else 900
os.makedirs(out, exist_ok=True)
data = os.path.join(out, 'data')
extra = ['--speed', '4'] if plan == 'rematch' else []
a = Screen('a', out, ['--profile', 'a'] + extra, data)
time.sleep(4)  # the first copy hosts the server; the second finds it
b = Screen('b', out, ['--profile', 'b'] + extra, data)
players = (a, b)


def play(start, moves, ended, events, tag='', games_before=0):
    """Both copies click offered bowls until each has seen its game end (its log's game-over count passes games_before)."""
    last_shot = time.time()
    while time.time() - start < limit:
        for p in players:
            if p.name in ended:
                continue
            if game_over(p.text(), games_before):
                ended[p.name] = time.time()
                time.sleep(3)
                p.shot('end' + tag)
                continue
            bowls = p.grab().offered_bowls()
            if not bowls:
                continue
            p.click(*random.choice(bowls))
            moves[p.name] += 1
            if p is b and moves['b'] == 3 and plan == 'minimise':
                p.shot('before-minimise')
                p.minimise()
                events.append(('minimised b', round(time.time() - start)))
                time.sleep(12)
                p.restore()
                events.append(('restored b', round(time.time() - start)))
                time.sleep(2)
                p.shot('restored')
            if p is b and moves['b'] == 3 and plan == 'close':
                p.shot('before-close')
                p.game.kill()
                ended['b'] = time.time()
                events.append(('closed b', round(time.time() - start)))
                time.sleep(2)
                a.shot('after-close')
        if len(ended) == 2 or (plan == 'close' and 'a' in ended):
            break
        if time.time() - last_shot > 30:
            for p in players:
                if p.game.poll() is None:
                    p.shot('game' + tag)
            last_shot = time.time()
        time.sleep(0.5)


try:
    time.sleep(10)
    for p, name in ((a, 'Ama'), (b, 'Kofi')):
        p.shot('start')
        p.click(806, 500)      # privacy notice: Accept
        time.sleep(2)
        p.click(640, 310)      # Play as Guest
        time.sleep(6)
        p.shot('avatar')
        p.click(500, 195)      # the name field
        p.type(name)
        p.click(1026, 638)     # Save
        time.sleep(4)
        p.click(366, 260)      # Vonta Basic
        time.sleep(1.5)
    for p in players:
        p.click(1000, 640)     # Continue
        time.sleep(2)
        p.shot('gametype')
    for p in players:
        p.click(547, 507)      # Online Multiplayer
        time.sleep(2)
    time.sleep(6)
    for p in players:
        p.shot('matched')

    start = time.time()
    moves, ended, events = {'a': 0, 'b': 0}, {}, []
    play(start, moves, ended, events)
    if plan == 'rematch' and len(ended) == 2:
        time.sleep(3)
        for p in players:
            p.click(640, 486)      # OK on the winner's coins-won alert (nothing to press there on the loser's screen)
            time.sleep(1.5)
            p.shot('finish')
        a.click(640, 603)          # Rematch (Back, Rematch, Share)
        time.sleep(3)
        a.shot('rematch-asked')
        b.shot('rematch-offer')
        b.click(520, 603)          # Accept (Back, Accept, Decline, Share)
        events.append(('rematch accepted', round(time.time() - start)))
        time.sleep(5)
        for p in players:
            p.shot('rematch-started')
        moves2, ended2 = {'a': 0, 'b': 0}, {}
        play(time.time(), moves2, ended2, events, '-rematch', games_before=1)
        events.append(('rematch moves', moves2, 'ended', sorted(ended2)))
    print('plan', plan, 'moves', moves, 'events', events,
          'ended', {k: round(v - start) for k, v in ended.items()}, 'seconds', round(time.time() - start))
finally:
    for p in players:
        p.close()

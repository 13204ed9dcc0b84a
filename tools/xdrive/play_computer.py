"""A whole game against the computer played with the mouse: the script clicks one of the bowls the game
offers whenever it is side 0's turn, and saves the screen every 20 s and at the end.

    python3 tools/xdrive/play_computer.py OUT_DIR [VARIANT] [LIMIT_SECONDS]
"""
import os
import random
import sys
import time

from xscreen import Screen, game_over

out = sys.argv[1]
variant = sys.argv[2] if len(sys.argv) > 2 else 'Vonta_Wave'
limit = float(sys.argv[3]) if len(sys.argv) > 3 else 1800
os.makedirs(out, exist_ok=True)
screen = Screen('game', out, ['--quick-game', 'computer', '--variant', variant], os.path.join(out, 'data'))
try:
    time.sleep(12)
    screen.click(640, 500)  # a fresh player accepts the privacy notice first
    start, last_shot, clicks = time.time(), 0.0, 0
    while time.time() - start < limit and screen.game.poll() is None:
        if game_over(screen.text()):
            time.sleep(4)  # the finish screen fades in
            break
        frame = screen.grab()
        if time.time() - last_shot > 20:
            screen.shot('game')
            last_shot = time.time()
        bowls = frame.offered_bowls()
        if bowls:
            screen.click(*random.choice(bowls))
            clicks += 1
            time.sleep(1.0)
        else:
            time.sleep(0.4)
    screen.shot('end')
    print('clicks', clicks, 'seconds', round(time.time() - start), 'over', game_over(screen.text()))
finally:
    screen.close()

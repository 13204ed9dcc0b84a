"""A game window given one node of a running cluster plays a headless copy of the game given another node.

    python3 tools/xdrive/cluster_game.py OUT_DIR WINDOW_NODE_URL OTHER_NODE_URL [LIMIT_SECONDS]

Start the cluster first (tools/cluster --nodes 2 prints its nodes' addresses) and build the headless copy
(dotnet build tests/Vonta.Online.Runner). The headless copy goes online first and opens a room on its node by
random matchmaking; the window logs in as a new guest through the buttons' names, presses Online Multiplayer, and
its random join is sent on to the node that holds the room. The window then plays with the mouse. Screens are
saved every 20 s and at the end; each side's log says which node held its room ("Room NAME on ADDRESS").
"""
import os
import random
import subprocess
import sys
import time

from xscreen import REPO, Screen, game_over

if len(sys.argv) < 4:
    sys.exit(__doc__)
out, window_node, other_node = sys.argv[1:4]
limit = float(sys.argv[4]) if len(sys.argv) > 4 else 600
os.makedirs(out, exist_ok=True)
data = os.path.join(out, 'data')

# The cluster's title and room application, as tools/cluster starts its nodes.
TITLE_ID, ROOM_APP_ID = '5A3C1', '6f1c2d9e-3b7a-4e58-9c41-2a8d7e5b0f13'
runner = os.path.join(REPO, 'tests', 'Vonta.Online.Runner', 'bin', 'Debug', 'net10.0', 'Vonta.Online.Runner.dll')
other_log = open(os.path.join(out, 'other.log'), 'w')
other = None

# New guest: accept the privacy notice, play as a guest, type a name, keep the offered avatar, the first variant
# and its rules, then Online Multiplayer (seconds after the window starts).
clicks = 'privacyAcceptBtn@4,guestLoginBtn@6,profileSaveBtn@16,variantItem0@19,variantContinueBtn@20,onlineMultiplayerBtn@26'
window = Screen('window', out, ['--server', window_node, '--click', clicks], data)
try:
    time.sleep(7)
    # The headless copy logs in meanwhile and is waiting in its room when the window looks for a match.
    other = subprocess.Popen(['dotnet', runner, other_node, TITLE_ID, ROOM_APP_ID, os.path.join(out, 'other-device'), '7', '0'],
                             stdout=other_log, stderr=subprocess.STDOUT)
    time.sleep(5)
    window.click(500, 195)  # the name field
    window.type('Ama')
    time.sleep(24)
    window.shot('matched')
    start, last_shot, moves = time.time(), time.time(), 0
    while time.time() - start < limit:
        if game_over(window.text()):
            time.sleep(3)
            window.shot('end')
            break
        bowls = window.grab().offered_bowls()
        if bowls:
            window.click(*random.choice(bowls))
            moves += 1
            if moves == 3:
                time.sleep(1)
                window.shot('playing')
        if time.time() - last_shot > 20:
            window.shot('game')
            last_shot = time.time()
        time.sleep(0.5)
    print('moves', moves, 'seconds', round(time.time() - start), 'over', game_over(window.text()))
finally:
    window.close()
    if other is not None:
        if other.poll() is None:
            other.kill()
        other.wait()
    other_log.close()

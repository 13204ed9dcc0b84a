"""One virtual screen with a window manager, the game in it, and what a player does: look and click.

Reads the screen through libX11 (ctypes), so nothing beyond Xvfb, twm and xdotool is needed.
"""
import ctypes
import ctypes.util
import os
import random
import struct
import subprocess
import time
import zlib

_x11 = ctypes.cdll.LoadLibrary(ctypes.util.find_library('X11') or 'libX11.so.6')


class _XImage(ctypes.Structure):
    _fields_ = [('width', ctypes.c_int), ('height', ctypes.c_int), ('xoffset', ctypes.c_int), ('format', ctypes.c_int),
                ('data', ctypes.POINTER(ctypes.c_ubyte)), ('byte_order', ctypes.c_int), ('bitmap_unit', ctypes.c_int),
                ('bitmap_bit_order', ctypes.c_int), ('bitmap_pad', ctypes.c_int), ('depth', ctypes.c_int),
                ('bytes_per_line', ctypes.c_int), ('bits_per_pixel', ctypes.c_int)]


_x11.XOpenDisplay.restype = ctypes.c_void_p
_x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
_x11.XDefaultRootWindow.restype = ctypes.c_ulong
_x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
_x11.XGetImage.restype = ctypes.POINTER(_XImage)
_x11.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint, ctypes.c_uint,
                           ctypes.c_ulong, ctypes.c_int]
_x11.XFree.argtypes = [ctypes.c_void_p]

WIDTH, HEIGHT = 1280, 720
REPO = os.path.abspath(os.path.join(os.path.dirname(__file__), '..', '..'))
# VONTA_XDRIVE_GAME points at another build (a copy, so the tree can be rebuilt while the windows play).
GAME = os.environ.get('VONTA_XDRIVE_GAME') or os.path.join(REPO, 'src', 'Vonta.Desktop', 'bin', 'Debug', 'net10.0', 'Vonta.dll')
TWMRC = os.path.join(os.path.dirname(__file__), 'twmrc')

# The centres of side 0's twenty bowls on the 1280x720 game screen (two rows nearest the player).
BOWLS = [(166 + round(105.6 * i), y) for y in (420, 528) for i in range(10)]


def free_display():
    while True:
        n = random.randint(300, 900)
        if not os.path.exists('/tmp/.X%d-lock' % n) and not os.path.exists('/tmp/.X11-unix/X%d' % n):
            return n


class Screen:
    """A virtual screen running one copy of the game with the given arguments."""

    def __init__(self, name, out, args, data_dir):
        self.name, self.out = name, out
        self.display = ':%d' % free_display()
        self.xvfb = subprocess.Popen(['Xvfb', self.display, '-screen', '0', '%dx%dx24' % (WIDTH, HEIGHT)],
                                     stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(1.5)
        # Software GL takes every core it finds; three each leave room for a second window.
        self.env = dict(os.environ, DISPLAY=self.display, VONTA_DATA_DIR=data_dir, LP_NUM_THREADS='3')
        self.wm = subprocess.Popen(['twm', '-f', TWMRC], env=self.env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(0.5)
        self.log_path = os.path.join(out, name + '.log')
        self.log = open(self.log_path, 'w')
        self.game = subprocess.Popen(['dotnet', GAME] + args, env=self.env, stdout=self.log, stderr=subprocess.STDOUT)
        self.shots = 0
        self._conn = _x11.XOpenDisplay(self.display.encode())
        if not self._conn:
            raise RuntimeError('cannot open display ' + self.display)

    def xdo(self, *args):
        return subprocess.run(['xdotool'] + [str(a) for a in args], env=self.env, capture_output=True, text=True).stdout

    def click(self, x, y):
        # Held for a moment: a press and release inside one frame would be lost.
        self.xdo('mousemove', x, y)
        self.xdo('mousedown', 1)
        time.sleep(0.2)
        self.xdo('mouseup', 1)
        time.sleep(0.3)

    def type(self, text):
        self.xdo('type', '--delay', '80', text)

    def grab(self):
        img = _x11.XGetImage(self._conn, _x11.XDefaultRootWindow(self._conn), 0, 0, WIDTH, HEIGHT, 0xFFFFFFFF, 2)
        im = img.contents
        raw = ctypes.string_at(im.data, im.bytes_per_line * HEIGHT)
        bpl = im.bytes_per_line
        _x11.XFree(ctypes.cast(im.data, ctypes.c_void_p))
        _x11.XFree(ctypes.cast(img, ctypes.c_void_p))
        return Frame(raw, bpl)

    def shot(self, label):
        path = os.path.join(self.out, '%s-%02d-%s.png' % (self.name, self.shots, label))
        self.grab().save_png(path)
        self.shots += 1
        return path

    def text(self):
        self.log.flush()
        with open(self.log_path) as f:
            return f.read()

    def windows(self):
        return self.xdo('search', '--name', 'Vonta').split()

    def minimise(self):
        for w in self.windows():
            self.xdo('windowminimize', w)

    def restore(self):
        for w in self.windows():
            self.xdo('windowmap', w)
            self.xdo('windowraise', w)
            self.xdo('windowfocus', w)

    def close(self):
        if self.game.poll() is None:
            self.game.kill()
        self.wm.terminate()
        self.xvfb.terminate()


class Frame:
    def __init__(self, raw, bpl):
        self.raw, self.bpl = raw, bpl

    def pixel(self, x, y):
        o = y * self.bpl + x * 4
        return self.raw[o + 2], self.raw[o + 1], self.raw[o]

    def offered_bowls(self):
        """Side 0's bowls with the golden ring the game puts round the bowls a player may sow."""
        found = []
        for x, y in BOWLS:
            hits = 0
            for dx, dy in ((0, -44), (0, 44), (-44, 0), (44, 0)):
                r, g, b = self.pixel(x + dx, y + dy)
                if r > 160 and g > 100 and b < 110 and r - b > 90:
                    hits += 1
            if hits >= 3:
                found.append((x, y))
        return found

    def save_png(self, path):
        rows = bytearray()
        for y in range(HEIGHT):
            rows.append(0)
            line = self.raw[y * self.bpl:y * self.bpl + WIDTH * 4]
            for x in range(WIDTH):
                rows += bytes((line[x * 4 + 2], line[x * 4 + 1], line[x * 4]))

        def chunk(kind, data):
            c = struct.pack('>I', len(data)) + kind + data
            return c + struct.pack('>I', zlib.crc32(kind + data) & 0xffffffff)

        png = (b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', WIDTH, HEIGHT, 8, 2, 0, 0, 0))
               + chunk(b'IDAT', zlib.compress(bytes(rows), 6)) + chunk(b'IEND', b''))
        with open(path, 'wb') as f:
            f.write(png)


def game_over(log_text, games_before=0):
    """Whether the log tells of more finished games than games_before."""
    return log_text.count(' Player won') + log_text.count('] Draw\n') > games_before

#!/usr/bin/env python3
"""Makes the generated sample assets: images, the emoji table, the login music, the click, the videos and the panel font.

Run from anywhere: python3 content/generate.py. Output is deterministic, so running it again changes nothing.
The font is the first face of the WenQuanYi Micro Hei collection (Debian package fonts-wqy-microhei,
Apache-2.0), cut out of the .ttc so that any TrueType reader can open it. The videos are made by ffmpeg
(Debian package ffmpeg) from its own test sources, single-threaded and bit-exact.
"""
import math, os, struct, subprocess, zlib, shutil

ROOT = os.path.dirname(os.path.abspath(__file__))
RES = os.path.join(ROOT, "Assets", "Resources")


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def png(path, w, h, pixel):
    """pixel(x, y) -> (r, g, b, a); y = 0 is the top row."""
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            rows.extend(bytes(pixel(x, y)))
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    write(path, data)


def box(x, y, rx, ry, rw, rh):
    return rx <= x < rx + rw and ry <= y < ry + rh


def framed(x, y, rx, ry, rw, rh, fill, edge, border=3):
    inner = box(x, y, rx + border, ry + border, rw - 2 * border, rh - 2 * border)
    return fill if inner else edge


def updateapp_atlas(x, y):
    if box(x, y, 0, 0, 64, 64):
        return framed(x, y, 0, 0, 64, 64, (24, 32, 56, 235), (120, 150, 220, 255), 4)
    if box(x, y, 64, 0, 64, 16):
        return framed(x, y, 64, 0, 64, 16, (40, 40, 48, 255), (90, 90, 100, 255), 2)
    if box(x, y, 64, 16, 64, 16):
        return framed(x, y, 64, 16, 64, 16, (70, 200, 90, 255), (40, 140, 60, 255), 2)
    if box(x, y, 64, 32, 64, 32):
        return framed(x, y, 64, 32, 64, 32, (235, 150, 40, 255), (160, 90, 20, 255), 4)
    if box(x, y, 64, 64, 64, 32):
        return framed(x, y, 64, 64, 64, 32, (110, 110, 120, 255), (70, 70, 80, 255), 4)
    if box(x, y, 0, 64, 64, 64):
        return framed(x, y, 0, 64, 64, 64, (245, 240, 225, 250), (150, 120, 80, 255), 5)
    return (0, 0, 0, 0)


EMOJI_TAGS = "0123456789abcdef"


def emoji_sheet(x, y):
    col, row = x // 16, y // 16
    i = row * 4 + col
    cx, cy = col * 16 + 7.5, row * 16 + 7.5
    if (x - cx) ** 2 + (y - cy) ** 2 > 49:
        return (0, 0, 0, 0)
    hue = i / 16.0
    r = int(127 + 127 * math.cos(2 * math.pi * hue))
    g = int(127 + 127 * math.cos(2 * math.pi * (hue - 1 / 3)))
    b = int(127 + 127 * math.cos(2 * math.pi * (hue - 2 / 3)))
    return (r, g, b, 255)


def emoji_table():
    lines = ["name\ttag\tframes\tx\ty\tsize"]
    for i, t in enumerate(EMOJI_TAGS):
        col, row = i % 4, i // 4
        # bottom-left corner of the cell in texture coordinates, v upwards
        lines.append(f"e{i}\t#{t}\t1\t{col * 0.25}\t{1 - (row + 1) * 0.25}\t0.25")
    return ("\n".join(lines) + "\n").encode()


def common_atlas(x, y):
    if x < 32:
        return (60, 180, 80, 255) if (x - 15.5) ** 2 + (y - 15.5) ** 2 < 196 else (0, 0, 0, 0)
    d = abs((x - 32) - y) < 3 or abs((x - 32) - (31 - y)) < 3
    return (210, 60, 60, 255) if d else (0, 0, 0, 0)


def login_bg(x, y):
    t = y / 35
    return (int(30 + 60 * t), int(40 + 80 * t), int(90 + 100 * t), 255)


def wav(path, seconds=2.0, rate=22050):
    n = int(seconds * rate)
    frames = bytearray()
    notes = [261.63, 329.63, 392.0, 523.25]
    for i in range(n):
        t = i / rate
        f = notes[int(t * 2) % len(notes)]
        env = min(1.0, (t * 2 % 1) * 20) * (1 - (t * 2 % 1)) ** 2
        frames += struct.pack("<h", int(6000 * env * math.sin(2 * math.pi * f * t)))
    hdr = b"RIFF" + struct.pack("<I", 36 + len(frames)) + b"WAVE"
    hdr += b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    hdr += b"data" + struct.pack("<I", len(frames))
    write(path, hdr + bytes(frames))


LOGO_BG = "0x146e78"  # (20, 110, 120): the logo's background, which the window test looks for


def ffmpeg(dst, inputs, filters, codec):
    os.makedirs(os.path.dirname(dst), exist_ok=True)
    args = ["ffmpeg", "-v", "error", "-y", "-threads", "1"]
    for i in inputs:
        args += ["-f", "lavfi", "-i", i]
    args += ["-filter_complex", filters, "-map", "[v]", "-map", "[a]", "-threads", "1",
             "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-map_metadata", "-1"]
    args += codec + [dst]
    subprocess.run(args, check=True)


def logo_video(dst, font):
    """2.5 s at 640x360: the name fades in over a plain background, with a falling two-note chime."""
    text = f"drawtext=fontfile='{font}':text='Vale':fontsize=120:fontcolor=white:x=(w-text_w)/2:y=(h-text_h)/2:alpha='min(1,t/0.8)'"
    ffmpeg(dst, [f"color=c={LOGO_BG}:s=640x360:r=25:d=2.5", "sine=f=880:d=2.5:r=48000", "sine=f=660:d=2.5:r=48000"],
           f"[0]{text},format=yuv420p[v];[1][2]amix=inputs=2,afade=t=out:st=0.3:d=2.2,volume=0.5[a]",
           ["-c:v", "libx264", "-preset", "veryslow", "-crf", "30", "-c:a", "aac", "-b:a", "48k"])


def lobby_music(dst, seconds=4.0, rate=22050):
    """A 4 s loop in Ogg Vorbis: a slow arpeggio, synthesised here and encoded by ffmpeg."""
    notes = [220.0, 277.18, 329.63, 277.18]
    frames = bytearray()
    for i in range(int(seconds * rate)):
        t = i / rate
        f = notes[int(t * 4) % len(notes)]
        env = min(1.0, (t * 4 % 1) * 30) * (1 - (t * 4 % 1)) ** 1.5
        frames += struct.pack("<h", int(5000 * env * math.sin(2 * math.pi * f * t)))
    tmp = dst + ".tmp.wav"
    hdr = b"RIFF" + struct.pack("<I", 36 + len(frames)) + b"WAVE"
    hdr += b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    hdr += b"data" + struct.pack("<I", len(frames))
    write(tmp, hdr + bytes(frames))
    try:
        subprocess.run(["ffmpeg", "-v", "error", "-y", "-threads", "1", "-i", tmp, "-fflags", "+bitexact", "-flags:a", "+bitexact",
                        "-map_metadata", "-1", "-c:a", "libvorbis", "-q:a", "1", dst], check=True)
    finally:
        os.remove(tmp)


def lobby_video(dst):
    """3 s at 320x180, VP9 in WebM: a square crossing three colours, one per second, with a low tone."""
    ffmpeg(dst, ["color=c=0x2850a0:s=320x180:r=20:d=1", "color=c=0x30a050:s=320x180:r=20:d=1",
                 "color=c=0xa04040:s=320x180:r=20:d=1", "sine=f=220:d=3:r=48000"],
           "color=c=white:s=60x60:r=20:d=3[sq];[0][1][2]concat=n=3:v=1:a=0[bg];"
           "[bg][sq]overlay=x='20+t*80':y=60:eval=frame,format=yuv420p[v];"
           "[3]volume=0.3,afade=t=out:st=2.5:d=0.5[a]",
           ["-c:v", "libvpx-vp9", "-b:v", "120k", "-deadline", "good", "-cpu-used", "4", "-c:a", "libopus", "-b:a", "32k"])


def ttf_from_ttc(src, dst, index=0):
    data = open(src, "rb").read()
    if data[:4] != b"ttcf":
        shutil.copyfile(src, dst)
        return
    count = struct.unpack(">I", data[8:12])[0]
    assert index < count
    off = struct.unpack(">I", data[12 + 4 * index:16 + 4 * index])[0]
    sfnt, num = struct.unpack(">IH", data[off:off + 6])
    records = [struct.unpack(">4sIII", data[off + 12 + 16 * i:off + 28 + 16 * i]) for i in range(num)]
    head = data[off:off + 12]
    body = bytearray()
    table_dir = bytearray()
    pos = 12 + 16 * num
    for tag, checksum, toff, length in records:
        table_dir += struct.pack(">4sIII", tag, checksum, pos + len(body), length)
        body += data[toff:toff + length]
        body += b"\0" * ((-len(body)) % 4)
    write(dst, bytes(head + table_dir + body))


def main():
    png(os.path.join(RES, "Atlas", "updateapp.png"), 128, 128, updateapp_atlas)
    png(os.path.join(RES, "Build", "emoji.png"), 64, 64, emoji_sheet)
    write(os.path.join(RES, "Build", "emoji.txt"), emoji_table())
    png(os.path.join(RES, "Build", "Atlas", "common.png"), 64, 32, common_atlas)
    png(os.path.join(RES, "Build", "Texture", "loginbg.png"), 64, 36, login_bg)
    wav(os.path.join(RES, "Music", "loginin.wav"))
    wav(os.path.join(ROOT, "Assets", "PackagedResources", "Sound", "click.wav"), 0.25)
    font = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"
    dst = os.path.join(RES, "Fonts", "SquarePixelFont12.ttf")
    if os.path.exists(font):
        os.makedirs(os.path.dirname(dst), exist_ok=True)
        ttf_from_ttc(font, dst)
    elif not os.path.exists(dst):
        raise SystemExit("install fonts-wqy-microhei (apt-get install fonts-wqy-microhei) to make the panel font")
    if shutil.which("ffmpeg") is None:
        raise SystemExit("install ffmpeg (apt-get install ffmpeg) to make the videos")
    logo_video(os.path.join(ROOT, "Assets", "Video", "logo.mp4"), dst)
    lobby_video(os.path.join(ROOT, "Assets", "Video", "lobby.webm"))
    lobby_music(os.path.join(ROOT, "Assets", "PackagedResources", "Music", "lobby.ogg"))


if __name__ == "__main__":
    main()

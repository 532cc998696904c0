#!/usr/bin/env python3
"""Writes the compressed fixtures under zlib/ with Python's zlib and gzip modules, an implementation
independent of the one the client uses. Each case is NAME.raw (plain bytes) and NAME.zz (zlib stream)
or NAME.gz (gzip stream). Run from this directory; the output is deterministic."""
import gzip
import random
import zlib

rng = random.Random(20240611)


def json_like(size):
    parts = []
    i = 0
    while sum(map(len, parts)) < size:
        parts.append('{"id":%d,"name":"player%d","level":%d,"guild":"g%d","pos":[%d,%d],"online":%s},'
                     % (i, rng.randrange(1000), rng.randrange(100), rng.randrange(50),
                        rng.randrange(999), rng.randrange(999), "true" if rng.random() < 0.5 else "false"))
        i += 1
    return "".join(parts).encode()[:size]


def write(name, raw, packed, ext):
    open("zlib/%s.raw" % name, "wb").write(raw)
    open("zlib/%s.%s" % (name, ext), "wb").write(packed)


text = json_like(3000)
noise = bytes(rng.randrange(256) for _ in range(2000))
zeros = bytes(20000)

write("json-level6", text, zlib.compress(text, 6), "zz")
write("json-level0-stored", text, zlib.compress(text, 0), "zz")
write("noise-level9", noise, zlib.compress(noise, 9), "zz")
write("zeros-level1", zeros, zlib.compress(zeros, 1), "zz")
write("empty", b"", zlib.compress(b"", 6), "zz")

small_window = zlib.compressobj(6, zlib.DEFLATED, 10)
write("json-window1k", text, small_window.compress(text) + small_window.flush(), "zz")

flushed = zlib.compressobj(6)
half = len(text) // 2
write("json-sync-flush", text,
      flushed.compress(text[:half]) + flushed.flush(zlib.Z_SYNC_FLUSH) + flushed.compress(text[half:]) + flushed.flush(), "zz")

write("json-gzip", text, gzip.compress(text, 6, mtime=0), "gz")
write("json-gzip-two-members", text + noise,
      gzip.compress(text, 9, mtime=0) + gzip.compress(noise, 1, mtime=0), "gz")

#!/usr/bin/env python3
"""Reads what the macOS packaging needs from Mach-O files: the architecture, the lowest macOS the
file declares (LC_BUILD_VERSION or LC_VERSION_MIN_MACOSX) and whether it carries a code signature.

    tools/packaging/macho.py FILE...          one line per file (and per slice of a universal file)
    tools/packaging/macho.py --minos FILE...  only the highest of their minimum versions, e.g. 15.0
"""
import struct
import sys

CPU = {0x01000007: "x86_64", 0x0100000C: "arm64"}
LC_CODE_SIGNATURE, LC_VERSION_MIN_MACOSX, LC_BUILD_VERSION = 0x1D, 0x24, 0x32


def version(v):
    return f"{v >> 16}.{(v >> 8) & 0xFF}" + (f".{v & 0xFF}" if v & 0xFF else "")


def slices(data):
    magic = struct.unpack_from(">I", data)[0]
    if magic in (0xCAFEBABE, 0xCAFEBABF):  # universal: big-endian table of slices
        wide = magic == 0xCAFEBABF
        count = struct.unpack_from(">I", data, 4)[0]
        for i in range(count):
            if wide:
                _, _, off, size, _, _ = struct.unpack_from(">IIQQII", data, 8 + i * 32)
            else:
                _, _, off, size, _ = struct.unpack_from(">IIIII", data, 8 + i * 20)
            yield data[off:off + size]
    else:
        yield data


def read(data):
    magic, cpu, _, _, ncmds, _, _ = struct.unpack_from("<IIIIIII", data)
    if magic != 0xFEEDFACF:
        raise ValueError("not a 64-bit Mach-O file")
    at, minos, signed = 32, None, False
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, at)
        if cmd == LC_BUILD_VERSION:
            minos = struct.unpack_from("<I", data, at + 12)[0]
        elif cmd == LC_VERSION_MIN_MACOSX and minos is None:
            minos = struct.unpack_from("<I", data, at + 8)[0]
        elif cmd == LC_CODE_SIGNATURE:
            signed = True
        at += size
    return CPU.get(cpu, hex(cpu)), minos, signed


def main(argv):
    only_minos = argv[:1] == ["--minos"]
    files = argv[1:] if only_minos else argv
    if not files:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    highest = 0
    for path in files:
        with open(path, "rb") as f:
            data = f.read()
        for part in slices(data):
            arch, minos, signed = read(part)
            highest = max(highest, minos or 0)
            if not only_minos:
                print(f"{path}: {arch}, macOS {version(minos) if minos else 'unknown'} or later, {'signed' if signed else 'not signed'}")
    if only_minos:
        print(version(highest))
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))

#!/usr/bin/env python3
"""Reads what the Windows packaging promises from a PE executable: its subsystem (2 = windowed,
3 = console), the sizes of its icon, the strings of its version resource and its manifest's DPI
setting.

    tools/packaging/pe.py Ringlet.exe
"""
import re
import struct
import sys

SUBSYSTEMS = {2: "windowed (GUI)", 3: "console"}
RT_ICON, RT_GROUP_ICON, RT_VERSION, RT_MANIFEST = 3, 14, 16, 24


def read(data):
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        raise ValueError("not a PE file")
    sections_count = struct.unpack_from("<H", data, pe + 6)[0]
    optional_size = struct.unpack_from("<H", data, pe + 20)[0]
    opt = pe + 24
    magic = struct.unpack_from("<H", data, opt)[0]
    subsystem = struct.unpack_from("<H", data, opt + 68)[0]
    dirs = opt + (112 if magic == 0x20B else 96)
    rsrc_rva, rsrc_size = struct.unpack_from("<II", data, dirs + 2 * 8)
    sections = []
    at = opt + optional_size
    for i in range(sections_count):
        _, vsize, va, rawsize, rawptr = struct.unpack_from("<8sIIII", data, at + 40 * i)
        sections.append((va, max(vsize, rawsize), rawptr))

    def offset(rva):
        for va, size, raw in sections:
            if va <= rva < va + size:
                return rva - va + raw
        raise ValueError("address outside every section")

    resources = {}
    if rsrc_rva:
        base = offset(rsrc_rva)

        def walk(at, path):
            named, ids = struct.unpack_from("<HH", data, base + at + 12)
            for i in range(named + ids):
                name, target = struct.unpack_from("<II", data, base + at + 16 + 8 * i)
                if target & 0x80000000:
                    walk(target & 0x7FFFFFFF, path + [name])
                else:
                    rva, size = struct.unpack_from("<II", data, base + target)
                    resources.setdefault(path[0], []).append((path[1], data[offset(rva):offset(rva) + size]))

        walk(0, [])
    return subsystem, resources


def main(argv):
    if len(argv) != 1:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    with open(argv[0], "rb") as f:
        subsystem, res = read(f.read())
    print(f"subsystem: {subsystem} ({SUBSYSTEMS.get(subsystem, 'other')})")
    for _, group in res.get(RT_GROUP_ICON, []):
        count = struct.unpack_from("<H", group, 4)[0]
        sizes = [group[6 + 14 * i] or 256 for i in range(count)]
        print(f"icon: {count} images, {', '.join(f'{s}x{s}' for s in sizes)}")
    if RT_GROUP_ICON not in res:
        print("icon: none")
    for _, blob in res.get(RT_VERSION, []):
        text = blob.decode("utf-16-le", "replace")
        for key in ("CompanyName", "FileDescription", "FileVersion", "ProductName", "ProductVersion", "LegalCopyright"):
            m = re.search(key + r"\x00+([^\x00]+)", text)
            if m:
                print(f"version: {key} = {m.group(1)}")
    for _, blob in res.get(RT_MANIFEST, []):
        m = re.search(rb"<dpiAwareness[^>]*>([^<]*)<", blob)
        print(f"manifest: {len(blob)} bytes, dpiAwareness {m.group(1).decode() if m else 'not set'}")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))

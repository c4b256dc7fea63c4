#!/usr/bin/env python3
"""Writes one font of a TrueType collection (.ttc) as a standalone .ttf.

Our text renderer reads single-font files only, and the free CJK fonts that Debian ships come
as collections. The output holds only the tables of the chosen font, laid out afresh with their
checksums and the head table's checksum adjustment recomputed, so any font tool accepts it.

Usage: extract_ttc_subfont.py COLLECTION.ttc INDEX OUTPUT.ttf

How the committed font was made (Debian bookworm, package fonts-wqy-microhei 0.2.0-beta-3.1):
    apt-get download fonts-wqy-microhei
    dpkg-deb -x fonts-wqy-microhei_*.deb pkg
    python3 tools/fonts/extract_ttc_subfont.py pkg/usr/share/fonts/truetype/wqy/wqy-microhei.ttc 0 \
        content/Resources/Fonts/WenQuanYiMicroHei.ttf
"""
import struct
import sys


def checksum(data: bytes) -> int:
    padded = data + b"\0" * (-len(data) % 4)
    return sum(struct.unpack(f">{len(padded) // 4}I", padded)) & 0xFFFFFFFF


def extract(ttc: bytes, index: int) -> bytes:
    if ttc[:4] != b"ttcf":
        raise SystemExit("not a font collection (no 'ttcf' tag)")
    count = struct.unpack_from(">I", ttc, 8)[0]
    if not 0 <= index < count:
        raise SystemExit(f"the collection holds {count} fonts; index {index} is out of range")
    directory = struct.unpack_from(">I", ttc, 12 + 4 * index)[0]
    sfnt_version, num_tables = struct.unpack_from(">IH", ttc, directory)
    tables = []
    for i in range(num_tables):
        tag, _, offset, length = struct.unpack_from(">4sIII", ttc, directory + 12 + 16 * i)
        tables.append((tag, ttc[offset:offset + length]))
    tables.sort(key=lambda t: t[0])

    # The search fields of the table directory, as the format defines them.
    power = 1
    while power * 2 <= num_tables:
        power *= 2
    header = struct.pack(">IHHHH", sfnt_version, num_tables, power * 16, power.bit_length() - 1,
                         num_tables * 16 - power * 16)

    offset = 12 + 16 * num_tables
    records, bodies, head_at = b"", b"", None
    for tag, data in tables:
        if tag == b"head":
            data = data[:8] + b"\0\0\0\0" + data[12:]  # checkSumAdjustment is computed last
            head_at = offset
        records += struct.pack(">4sIII", tag, checksum(data), offset, len(data))
        data += b"\0" * (-len(data) % 4)
        bodies += data
        offset += len(data)

    font = bytearray(header + records + bodies)
    if head_at is not None:
        struct.pack_into(">I", font, head_at + 8, (0xB1B0AFBA - checksum(bytes(font))) & 0xFFFFFFFF)
    return bytes(font)


def main() -> None:
    if len(sys.argv) != 4:
        raise SystemExit(__doc__)
    with open(sys.argv[1], "rb") as source:
        font = extract(source.read(), int(sys.argv[2]))
    with open(sys.argv[3], "wb") as target:
        target.write(font)
    print(f"wrote {sys.argv[3]}: {len(font)} bytes")


if __name__ == "__main__":
    main()

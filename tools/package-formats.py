#!/usr/bin/env python3
"""Reads the binary files of the Windows and macOS packages the way their systems will, for
tools/package-check.sh. Each command prints one line saying what it found and exits 0, or prints what is
wrong and exits 1.

  package-formats.py pe FILE                 a Windows executable: its subsystem and icon resources
  package-formats.py icns FILE               a macOS icon file: its pictures
  package-formats.py macho FILE...           macOS binaries: arm64, and the oldest macOS each runs on
  package-formats.py plist BUNDLE VERSION    an application bundle's Info.plist against the bundle
"""
import os
import plistlib
import struct
import sys

PNG_SIGNATURE = b"\x89PNG\r\n\x1a\n"


class Fault(Exception):
    pass


def png_size(data, what):
    """The width and height a PNG's header gives."""
    if data[:8] != PNG_SIGNATURE or data[12:16] != b"IHDR":
        raise Fault(f"{what} is not a PNG")
    return struct.unpack(">II", data[16:24])


def pe(path):
    data = open(path, "rb").read()
    if data[:2] != b"MZ":
        raise Fault("not a Windows executable (no MZ header)")
    at = struct.unpack_from("<I", data, 0x3C)[0]
    if data[at:at + 4] != b"PE\0\0":
        raise Fault("no PE header")
    sections, optional_size = struct.unpack_from("<H", data, at + 6)[0], struct.unpack_from("<H", data, at + 20)[0]
    optional = at + 24
    magic = struct.unpack_from("<H", data, optional)[0]
    if magic != 0x20B:
        raise Fault(f"not a 64-bit executable (optional header magic {magic:#x})")
    subsystem = struct.unpack_from("<H", data, optional + 68)[0]
    resource_rva, resource_size = struct.unpack_from("<II", data, optional + 112 + 2 * 8)
    table = [struct.unpack_from("<8sIIII", data, optional + optional_size + 40 * i) for i in range(sections)]

    def offset(rva):
        for _, vsize, vaddr, raw_size, raw in table:
            if vaddr <= rva < vaddr + max(vsize, raw_size):
                return raw + rva - vaddr
        raise Fault(f"resource address {rva:#x} is in no section")

    base = offset(resource_rva) if resource_size else None
    if base is None:
        raise Fault(f"no resources at all (subsystem {subsystem})")

    def entries(directory):
        named, numbered = struct.unpack_from("<HH", data, base + directory + 12)
        for i in range(named + numbered):
            name, target = struct.unpack_from("<II", data, base + directory + 16 + 8 * i)
            yield name, target

    def leaf(target):
        # Down the name and language levels to the first data entry: its bytes.
        while target & 0x80000000:
            target = next(entries(target & 0x7FFFFFFF))[1]
        rva, size = struct.unpack_from("<II", data, base + target)
        return data[offset(rva):offset(rva) + size]

    resources = {}
    for kind, target in entries(0):
        if not target & 0x80000000:
            continue
        for name, item in entries(target & 0x7FFFFFFF):
            resources[(kind, name)] = leaf(item)
    groups = [v for (k, _), v in resources.items() if k == 14]  # RT_GROUP_ICON
    if not groups:
        raise Fault(f"no icon group among the resources (subsystem {subsystem})")
    group = groups[0]
    count = struct.unpack_from("<H", group, 4)[0]
    sizes = []
    for i in range(count):
        width, height, _, _, planes, bits, length, icon = struct.unpack_from("<BBBBHHIH", group, 6 + 14 * i)
        width, height = width or 256, height or 256
        picture = resources.get((3, icon))  # RT_ICON
        if picture is None:
            raise Fault(f"the icon group names picture {icon}, which is missing")
        if len(picture) != length:
            raise Fault(f"picture {icon} holds {len(picture)} bytes, its entry says {length}")
        if png_size(picture, f"picture {icon}") != (width, height):
            raise Fault(f"picture {icon} is {png_size(picture, '')}, its entry says {width}x{height}")
        if (planes, bits) != (1, 32):
            raise Fault(f"picture {icon} is entered with {planes} planes of {bits} bits, not 1 of 32")
        sizes.append(width)
    kind = {2: "windowed", 3: "console"}.get(subsystem, f"subsystem {subsystem}")
    print(f"{kind}; icon of {count} PNG pictures: {' '.join(map(str, sorted(sizes)))} px")


# The pixel size each icns type holds (the PNG-capable ones).
ICNS_SIZES = {"icp4": 16, "icp5": 32, "icp6": 64, "ic07": 128, "ic08": 256, "ic09": 512, "ic10": 1024,
              "ic11": 32, "ic12": 64, "ic13": 256, "ic14": 512}


def icns(path):
    data = open(path, "rb").read()
    if data[:4] != b"icns":
        raise Fault("no 'icns' header")
    if struct.unpack_from(">I", data, 4)[0] != len(data):
        raise Fault(f"the header says {struct.unpack_from('>I', data, 4)[0]} bytes, the file has {len(data)}")
    found, at = [], 8
    while at < len(data):
        if at + 8 > len(data):
            raise Fault(f"a cut entry header at byte {at}")
        kind, length = data[at:at + 4].decode("latin-1"), struct.unpack_from(">I", data, at + 4)[0]
        if length < 8 or at + length > len(data):
            raise Fault(f"entry {kind} at byte {at} claims {length} bytes")
        if kind in ICNS_SIZES:
            size = ICNS_SIZES[kind]
            if png_size(data[at + 8:at + length], kind) != (size, size):
                raise Fault(f"{kind} should be {size} px, holds {png_size(data[at + 8:at + length], kind)}")
        found.append(kind)
        at += length
    missing = [k for k in ("ic07", "ic08", "ic09", "ic10") if k not in found]
    if missing:
        raise Fault(f"no {' '.join(missing)} among {' '.join(found)}")
    print(" ".join(f"{k}:{ICNS_SIZES.get(k, '?')}" for k in found))


def macho_facts(path):
    """(file type, oldest macOS) of a 64-bit arm64 Mach-O file."""
    data = open(path, "rb").read(1 << 16)
    if data[:4] != b"\xcf\xfa\xed\xfe":
        raise Fault(f"{os.path.basename(path)} is not a 64-bit Mach-O file")
    cpu, _, kind, commands = struct.unpack_from("<iiII", data, 4)
    if cpu != 0x0100000C:
        raise Fault(f"{os.path.basename(path)} is not for arm64 (CPU {cpu:#x})")
    at = 32
    for _ in range(commands):
        command, size = struct.unpack_from("<II", data, at)
        if command == 0x32:  # LC_BUILD_VERSION
            minimum = struct.unpack_from("<I", data, at + 12)[0]
            return {2: "executable", 6: "library"}.get(kind, f"type {kind}"), (minimum >> 16, (minimum >> 8) & 0xFF)
        at += size
    raise Fault(f"{os.path.basename(path)} names no macOS version")


def macho(*paths):
    print("; ".join(f"{os.path.basename(p)} arm64 {k} for macOS {m[0]}.{m[1]}+"
                    for p in paths for k, m in [macho_facts(p)]))


def plist(bundle, version):
    contents = os.path.join(bundle, "Contents")
    with open(os.path.join(contents, "Info.plist"), "rb") as f:
        info = plistlib.load(f)
    expect = {"CFBundlePackageType": "APPL", "CFBundleShortVersionString": version, "CFBundleVersion": version,
              "NSHighResolutionCapable": True, "CFBundleInfoDictionaryVersion": "6.0"}
    for key, value in expect.items():
        if info.get(key) != value:
            raise Fault(f"{key} is {info.get(key)!r}, not {value!r}")
    identifier = info.get("CFBundleIdentifier", "")
    if not identifier or any(not (c.isalnum() or c in ".-") for c in identifier) or "." not in identifier:
        raise Fault(f"CFBundleIdentifier {identifier!r} is not a reverse-DNS name")
    program = os.path.join(contents, "MacOS", info.get("CFBundleExecutable", "?"))
    if not os.access(program, os.X_OK):
        raise Fault(f"CFBundleExecutable {info.get('CFBundleExecutable')!r} is not an executable in MacOS/")
    if macho_facts(program)[0] != "executable":
        raise Fault(f"{program} is not a Mach-O executable")
    icon = info.get("CFBundleIconFile", "")
    if not os.path.isfile(os.path.join(contents, "Resources", icon if icon.endswith(".icns") else icon + ".icns")):
        raise Fault(f"CFBundleIconFile {icon!r} is not in Resources/")
    # The system it asks for is the newest any of its binaries was built for: an older one would start it
    # and fail loading a library.
    folder = os.path.join(contents, "MacOS")
    needed = max(macho_facts(os.path.join(folder, f))[1] for f in os.listdir(folder))
    asked = tuple(int(p) for p in str(info.get("LSMinimumSystemVersion", "0")).split(".")[:2])
    if asked != needed:
        raise Fault(f"LSMinimumSystemVersion is {info.get('LSMinimumSystemVersion')}, the binaries need {needed[0]}.{needed[1]}")
    print(f"{identifier} {version}, runs {info['CFBundleExecutable']}, icon {icon}, macOS {asked[0]}.{asked[1]}+")


if __name__ == "__main__":
    commands = {"pe": pe, "icns": icns, "macho": macho, "plist": plist}
    if len(sys.argv) < 3 or sys.argv[1] not in commands:
        print(__doc__.strip(), file=sys.stderr)
        sys.exit(2)
    try:
        commands[sys.argv[1]](*sys.argv[2:])
    except (Fault, OSError, struct.error, plistlib.InvalidFileException, ValueError) as e:
        print(e)
        sys.exit(1)

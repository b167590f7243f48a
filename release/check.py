"""Checks of the release archives that need no running program, for release/test.

  release/check.py archive FILE VERSION   the files, natives and manifests of one archive
  release/check.py songlist PNG           a screenshot shows the song list

Each prints one line per finding and exits 1 when something is wrong.
"""
import io
import os
import plistlib
import re
import struct
import subprocess
import sys
import tarfile
import tempfile
import zipfile
import zlib

# What a native file or a precompiled (ReadyToRun) assembly is built for. ReadyToRun images
# mark their target system by xor-ing the machine type: Linux 0x7B79, Apple 0x4644, Windows none.
ELF_MACHINE = {62: "x64", 183: "arm64"}
MACHO_CPU = {0x1000007: "x64", 0x100000C: "arm64"}
PE_MACHINE = {0x8664: "x64", 0xAA64: "arm64"}
R2R_OS = {0: "win", 0x7B79: "linux", 0x4644: "osx"}

problems = []


def fail(message):
    problems.append(message)
    print(f"  wrong: {message}")


def kind_of(data):
    """('elf'|'macho'|'pe-native'|'pe-managed'|None, arch, os-of-precompiled-code)"""
    if data[:4] == b"\x7fELF":
        machine = struct.unpack_from("<H", data, 18)[0]
        return "elf", ELF_MACHINE.get(machine, hex(machine)), "linux"
    if data[:4] in (b"\xcf\xfa\xed\xfe", b"\xce\xfa\xed\xfe"):
        cpu = struct.unpack_from("<i", data, 4)[0] & 0xFFFFFFFF
        return "macho", MACHO_CPU.get(cpu, hex(cpu)), "osx"
    if data[:4] == b"\xca\xfe\xba\xbe":
        return "macho", "universal", "osx"
    if data[:2] == b"MZ" and len(data) > 0x40:
        pe = struct.unpack_from("<I", data, 0x3C)[0]
        if data[pe:pe + 4] != b"PE\0\0":
            return None, None, None
        machine = struct.unpack_from("<H", data, pe + 4)[0]
        opt = pe + 24
        magic = struct.unpack_from("<H", data, opt)[0]
        dirs = opt + (96 if magic == 0x10B else 112)
        clr_rva = struct.unpack_from("<I", data, dirs + 14 * 8)[0]
        if clr_rva == 0:
            return "pe-native", PE_MACHINE.get(machine, hex(machine)), "win"
        if machine == 0x14C or not ready_to_run(data, pe, clr_rva):
            return "pe-managed", "any", None
        for os_mask, os_name in R2R_OS.items():
            if machine ^ os_mask in PE_MACHINE:
                return "pe-managed", PE_MACHINE[machine ^ os_mask], os_name
        return "pe-managed", hex(machine), "?"
    return None, None, None


def rva_to_offset(data, pe, rva):
    sections = struct.unpack_from("<H", data, pe + 6)[0]
    table = pe + 24 + struct.unpack_from("<H", data, pe + 20)[0]
    for i in range(sections):
        vsize, va, rawsize, rawptr = struct.unpack_from("<IIII", data, table + 40 * i + 8)
        if va <= rva < va + max(vsize, rawsize):
            return rawptr + rva - va
    return None


def ready_to_run(data, pe, clr_rva):
    """Whether an assembly carries precompiled code (its CLR header names a native header)."""
    at = rva_to_offset(data, pe, clr_rva)
    return at is not None and struct.unpack_from("<I", data, at + 64)[0] != 0


def pe_resource_types(data):
    """The top-level resource types of a PE file (3 icon, 14 icon group, 16 version, 24 manifest)."""
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    sections = struct.unpack_from("<H", data, pe + 6)[0]
    opt_size = struct.unpack_from("<H", data, pe + 20)[0]
    opt = pe + 24
    magic = struct.unpack_from("<H", data, opt)[0]
    dirs = opt + (96 if magic == 0x10B else 112)
    rsrc_rva = struct.unpack_from("<I", data, dirs + 2 * 8)[0]
    if rsrc_rva == 0:
        return set(), b""
    table = opt + opt_size
    for i in range(sections):
        s = table + 40 * i
        vsize, va, rawsize, rawptr = struct.unpack_from("<IIII", data, s + 8)
        if va <= rsrc_rva < va + max(vsize, rawsize):
            base = rawptr + (rsrc_rva - va)
            named, ids = struct.unpack_from("<HH", data, base + 12)
            types = set()
            for e in range(named + ids):
                name, _ = struct.unpack_from("<II", data, base + 16 + 8 * e)
                if not name & 0x80000000:
                    types.add(name)
            return types, data[rawptr:rawptr + rawsize]
    return set(), b""


def read_archive(path):
    """{name: (bytes, mode, is_link)} of every file in a .tar.gz, .zip or .deb."""
    files = {}
    if path.endswith(".tar.gz"):
        with tarfile.open(path) as t:
            for m in t.getmembers():
                if m.isfile():
                    files[m.name] = (t.extractfile(m).read(), m.mode, False)
                elif m.issym():
                    files[m.name] = (m.linkname.encode(), m.mode, True)
    elif path.endswith(".zip"):
        with zipfile.ZipFile(path) as z:
            for info in z.infolist():
                if not info.is_dir():
                    files[info.filename] = (z.read(info), info.external_attr >> 16 & 0o777, False)
    elif path.endswith(".deb"):
        with tempfile.TemporaryDirectory() as d:
            subprocess.run(["dpkg-deb", "-R", path, d], check=True)
            for dirpath, _, names in os.walk(d):
                for n in names:
                    p = os.path.join(dirpath, n)
                    rel = os.path.relpath(p, d)
                    if os.path.islink(p):
                        files[rel] = (os.readlink(p).encode(), 0o777, True)
                    else:
                        with open(p, "rb") as f:
                            files[rel] = (f.read(), os.stat(p).st_mode & 0o777, False)
    return files


def platform_of(name):
    if name.endswith(".deb"):
        return "linux-x64"
    m = re.search(r"-(linux-x64|linux-arm64|win-x64|osx-x64|osx-arm64)\.(tar\.gz|zip)$", name)
    return m.group(1) if m else None


def check_archive(path, version):
    name = os.path.basename(path)
    rid = platform_of(name)
    if rid is None:
        fail(f"{name}: no platform in the name")
        return
    if version not in name:
        fail(f"{name}: the version {version} is not in the name")
    system, arch = rid.split("-")
    files = read_archive(path)
    # Program folder: where velquin lies (the bundle's Contents/MacOS on macOS, /usr/lib/velquin in the .deb).
    exe = "velquin.exe" if system == "win" else "velquin"
    homes = sorted({os.path.dirname(n) for n in files if os.path.basename(n) == exe and not files[n][2]})
    if len(homes) != 1:
        fail(f"{name}: {len(homes)} folders hold {exe}")
        return
    home = homes[0]
    natives = 0
    for n, (data, mode, link) in files.items():
        if link:
            continue
        kind, what_arch, what_os = kind_of(data)
        if kind is None:
            continue
        if kind == "pe-managed":
            if what_os is not None and (what_os, what_arch) != (system, arch):
                fail(f"{name}: {n} is precompiled for {what_os}-{what_arch}")
            continue
        natives += 1
        if what_os != system or what_arch != arch:
            fail(f"{name}: {n} is a native file for {what_os}-{what_arch}")
        if system != "win" and not mode & 0o100:
            fail(f"{name}: {n} is not executable")
    raylib = {"linux": "libraylib.so", "win": "raylib.dll", "osx": "libraylib.dylib"}[system]
    tool = "velquin-content.exe" if system == "win" else "velquin-content"
    for needed in [exe, tool, raylib, "velquin.dll", "velquin-content.dll", "velquin.runtimeconfig.json",
                   "velquin-content.runtimeconfig.json", "velquin-content.deps.json", "velquin.settings.json",
                   "resources/icon/velquin.png"]:
        if f"{home}/{needed}" not in files:
            fail(f"{name}: {needed} is missing beside the game")
    print(f"  {name}: {len(files)} files, {natives} native files, all for {rid}" if not problems else f"  {name}: {len(files)} files")

    if system == "win":
        data = files[f"{home}/velquin.exe"][0]
        types, raw = pe_resource_types(data)
        if not {14, 16} <= types:
            fail(f"{name}: velquin.exe has no icon (14) or version (16) resource: {sorted(types)}")
        elif version.encode("utf-16-le") not in raw:
            fail(f"{name}: velquin.exe's version resource does not name {version}")
        else:
            print(f"  {name}: velquin.exe carries its icon and version {version}")
    if system == "osx":
        check_bundle(name, files, home, version)
    if name.endswith(".deb"):
        check_deb(name, files, version)


def check_bundle(name, files, home, version):
    if home != "Velquin.app/Contents/MacOS":
        fail(f"{name}: the program is in {home}, not Velquin.app/Contents/MacOS")
        return
    plist_file = files.get("Velquin.app/Contents/Info.plist")
    if plist_file is None:
        fail(f"{name}: no Info.plist")
        return
    info = plistlib.loads(plist_file[0])
    executable = f"Velquin.app/Contents/MacOS/{info.get('CFBundleExecutable')}"
    icon = f"Velquin.app/Contents/Resources/{info.get('CFBundleIconFile')}.icns"
    if executable not in files or not files[executable][1] & 0o100:
        fail(f"{name}: CFBundleExecutable {info.get('CFBundleExecutable')} is not an executable of the bundle")
    if icon not in files or files[icon][0][:4] != b"icns":
        fail(f"{name}: CFBundleIconFile names no .icns in Resources")
    if info.get("CFBundleShortVersionString") != version or info.get("CFBundlePackageType") != "APPL":
        fail(f"{name}: Info.plist has version {info.get('CFBundleShortVersionString')}, type {info.get('CFBundlePackageType')}")
    if not problems:
        print(f"  {name}: Velquin.app with Info.plist ({info['CFBundleIdentifier']} {version}), its icon and natives")


def check_deb(name, files, version):
    control = files.get("DEBIAN/control", (b"", 0, False))[0].decode()
    if f"Version: {version}" not in control:
        fail(f"{name}: the control file does not name version {version}")
    for link in ["usr/bin/velquin", "usr/bin/velquin-content"]:
        if link not in files or not files[link][2]:
            fail(f"{name}: /{link} is not a link into /usr/lib/velquin")
    needed = ["usr/share/applications/org.velquin.Velquin.desktop", "usr/share/metainfo/org.velquin.Velquin.metainfo.xml",
              "usr/share/doc/velquin/copyright", "usr/share/icons/hicolor/scalable/apps/org.velquin.Velquin.svg"]
    needed += [f"usr/share/icons/hicolor/{s}x{s}/apps/org.velquin.Velquin.png" for s in (48, 64, 128, 256, 512)]
    for n in needed:
        if n not in files:
            fail(f"{name}: /{n} is missing")
    for s in (48, 64, 128, 256, 512):
        data = files.get(f"usr/share/icons/hicolor/{s}x{s}/apps/org.velquin.Velquin.png", (b"",))[0]
        if len(data) > 24 and struct.unpack(">II", data[16:24]) != (s, s):
            fail(f"{name}: the {s} px icon is {struct.unpack('>II', data[16:24])}")
    depends = re.search(r"^Depends: (.*)$", control, re.M)
    if depends:
        print(f"  {name}: depends on {depends.group(1)}")


def read_png(path):
    """(width, height, rows of RGB tuples) of an 8-bit RGB or RGBA PNG."""
    with open(path, "rb") as f:
        data = f.read()
    pos, idat = 8, b""
    while pos < len(data):
        length, kind = struct.unpack_from(">I4s", data, pos)
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack_from(">IIBB", body)
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    if depth != 8 or colour not in (2, 6):
        raise ValueError(f"unexpected PNG format (depth {depth}, colour type {colour})")
    bpp = 3 if colour == 2 else 4
    raw = zlib.decompress(idat)
    stride = width * bpp
    rows, prev = [], bytearray(stride)
    for y in range(height):
        filt = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if filt == 1:
                line[i] = (line[i] + a) & 255
            elif filt == 2:
                line[i] = (line[i] + b) & 255
            elif filt == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif filt == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return width, height, [[tuple(r[x * bpp:x * bpp + 3]) for x in range(width)] for r in rows]


def check_songlist(path):
    """The song list: a dark picture whose rows carry the accent-coloured play buttons."""
    width, height, rows = read_png(path)
    pixels = [p for r in rows for p in r]
    accent = sum(1 for (r, g, b) in pixels if r > 200 and 40 < g < 130 and 90 < b < 190)
    dark = sum(1 for (r, g, b) in pixels if r + g + b < 150)
    share_accent, share_dark = accent / len(pixels), dark / len(pixels)
    # Seven rows' round buttons and the "Add a song" button make about 5 % of the picture; a
    # loading card, a black frame or a run has next to none of the accent colour.
    if share_accent < 0.02 or share_dark < 0.4:
        fail(f"{path}: not the song list ({share_accent:.1%} accent, {share_dark:.1%} dark, {width}x{height})")
    else:
        print(f"  the screenshot shows the song list ({width}x{height}, {share_accent:.1%} accent buttons, {share_dark:.1%} dark)")


if __name__ == "__main__":
    if sys.argv[1] == "archive":
        check_archive(sys.argv[2], sys.argv[3])
    elif sys.argv[1] == "songlist":
        check_songlist(sys.argv[2])
    else:
        sys.exit(__doc__)
    sys.exit(1 if problems else 0)

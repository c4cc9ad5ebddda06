#!/usr/bin/env python3
"""Checks the release archives as a player unpacks them, and what can be checked here of the systems CI cannot run.

usage: python3 packaging/check-release.py [OUT_DIR]   (default out/release, from the repository's root)

For each of linux-x64, win-x64, osx-arm64 and osx-x64: the archive and its symbols archive are there; each holds one
folder named after the release; the top of the folder holds exactly what a player should see; no debugging symbols
ship, and the symbols archive holds them; the executables are marked executable; every licence file the third-party
notices name is there, with every part raylib builds in; the README names the version. The macOS bundle: its
Info.plist reads as a property list and says the bundle id, version, executable, icon (a real .icns) and high
resolution; the executable and the library are Mach-O files of the right architecture, the Apple silicon executable
is signed (as macOS requires), and the bundle asks for no older macOS than its binaries are built for. The Windows
executable is a windowed (GUI) x64 program. Prints one line a release; exits 1 with every problem found.
"""
import io
import plistlib
import re
import struct
import sys
import tarfile
import zipfile
from pathlib import Path

ROOT = Path(__file__).resolve().parent.parent
APP_ID = "org.tinymarch.TinyMarch"
TOP = {
    "linux-x64": {"TinyMarch", "README.txt", "LICENSE.txt", "THIRD-PARTY-NOTICES.md", "content/", "lib/", "licenses/",
                  "share/", "install-desktop-entry.sh", "uninstall-desktop-entry.sh"},
    "win-x64": {"TinyMarch.exe", "README.txt", "LICENSE.txt", "THIRD-PARTY-NOTICES.md", "content/", "lib/", "licenses/"},
    "osx-arm64": {"TinyMarch.app/", "README.txt"},
    "osx-x64": {"TinyMarch.app/", "README.txt"},
}
# Where the licences and content lie inside each release folder.
BASE = {"linux-x64": "", "win-x64": "", "osx-arm64": "TinyMarch.app/Contents/Resources/",
        "osx-x64": "TinyMarch.app/Contents/Resources/"}
NATIVE = {"linux-x64": "lib/libraylib.so", "win-x64": "lib/raylib.dll",
          "osx-arm64": "TinyMarch.app/Contents/MacOS/libraylib.dylib", "osx-x64": "TinyMarch.app/Contents/MacOS/libraylib.dylib"}
EXECUTABLE = {"linux-x64": "TinyMarch", "win-x64": "TinyMarch.exe", "osx-arm64": "TinyMarch.app/Contents/MacOS/TinyMarch",
              "osx-x64": "TinyMarch.app/Contents/MacOS/TinyMarch"}
MACH_CPU = {"osx-arm64": 0x0100000C, "osx-x64": 0x01000007}


class Archive:
    """The files of a .tar.gz or .zip: path → (mode or None, bytes reader)."""

    def __init__(self, path: Path):
        self.path = path
        self.modes: dict[str, int | None] = {}
        if path.name.endswith(".tar.gz"):
            self._tar = tarfile.open(path)
            for m in self._tar.getmembers():
                self.modes[m.name + ("/" if m.isdir() else "")] = m.mode
            self._zip = None
        else:
            self._zip = zipfile.ZipFile(path)
            for i in self._zip.infolist():
                unix = i.external_attr >> 16
                self.modes[i.filename] = (unix & 0o777) if unix else None
            self._tar = None

    def read(self, name: str) -> bytes:
        if self._tar is not None:
            return self._tar.extractfile(name).read()
        return self._zip.read(name)


def version() -> str:
    found = re.search(r"<Version>([^<]+)</Version>", (ROOT / "Directory.Build.props").read_text())
    return found.group(1)


def macho(data: bytes) -> tuple[int, list[float], bool]:
    """A thin 64-bit Mach-O's CPU type, the macOS versions its build commands ask for, and whether it is signed."""
    magic, cpu, _, _, ncmds = struct.unpack_from("<IiiII", data, 0)
    if magic != 0xFEEDFACF:
        raise ValueError(f"not a 64-bit Mach-O file (magic {magic:#x})")
    offset, minimum, signed = 32, [], False
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, offset)
        if cmd == 0x32:  # LC_BUILD_VERSION
            minos = struct.unpack_from("<I", data, offset + 12)[0]
            minimum.append((minos >> 16) + ((minos >> 8) & 0xFF) / 100)
        elif cmd == 0x24:  # LC_VERSION_MIN_MACOSX
            minos = struct.unpack_from("<I", data, offset + 8)[0]
            minimum.append((minos >> 16) + ((minos >> 8) & 0xFF) / 100)
        elif cmd == 0x1D:  # LC_CODE_SIGNATURE
            signed = True
        offset += size
    return cpu & 0xFFFFFFFF, minimum, signed


def icns_sizes(data: bytes) -> list[int]:
    """The pixel sizes of a .icns file's PNG images."""
    if data[:4] != b"icns" or struct.unpack_from(">I", data, 4)[0] != len(data):
        raise ValueError("not an icns file")
    sizes, at = [], 8
    while at < len(data):
        length = struct.unpack_from(">I", data, at + 4)[0]
        image = data[at + 8:at + length]
        if image[:8] != b"\x89PNG\r\n\x1a\n":
            raise ValueError(f"entry {data[at:at + 4]!r} is not a PNG")
        sizes.append(struct.unpack_from(">I", image, 16)[0])
        at += length
    return sizes


def check(rid: str, out: Path, v: str) -> list[str]:
    problems: list[str] = []
    name = f"TinyMarch-{v}-{rid}"
    ext = ".tar.gz" if rid.startswith("linux") else ".zip"
    path, symbols_path = out / f"{name}{ext}", out / f"{name}-symbols{ext}"
    for p in (path, symbols_path):
        if not p.is_file():
            return [f"{p} is missing"]
    archive, symbols = Archive(path), Archive(symbols_path)
    files = {n[len(name) + 1:]: m for n, m in archive.modes.items() if n.startswith(name + "/")}
    stray = [n for n in archive.modes if not n.startswith(name + "/")]
    if stray:
        problems.append(f"{path.name}: entries outside the one folder {name}/: {stray[:5]}")
    top = {n.split("/")[0] + ("/" if "/" in n.rstrip("/") or n.endswith("/") else "") for n in files if n}
    if top != TOP[rid]:
        problems.append(f"{path.name}: the top of the folder holds {sorted(top)}, not {sorted(TOP[rid])}")
    if any(n.endswith(".pdb") for n in files):
        problems.append(f"{path.name}: debugging symbols ship in the release")
    pdbs = [n for n in symbols.modes if n.endswith(".pdb")]
    if f"{name}-symbols/TinyMarch.pdb" not in pdbs or len(pdbs) < 4:
        problems.append(f"{symbols_path.name}: the game's symbols are not all there ({pdbs})")
    for must in [EXECUTABLE[rid], NATIVE[rid], "README.txt"]:
        if must not in files:
            problems.append(f"{path.name}: {must} is missing")
    executables = [EXECUTABLE[rid]] + (["install-desktop-entry.sh", "uninstall-desktop-entry.sh"] if rid.startswith("linux") else [])
    for exe in executables:
        if rid != "win-x64" and files.get(exe) is not None and files[exe] & 0o111 != 0o111:
            problems.append(f"{path.name}: {exe} is not executable (mode {files[exe]:o})")
    base = BASE[rid]
    notices = archive.read(f"{name}/{base}THIRD-PARTY-NOTICES.md").decode()
    for licence in sorted(set(re.findall(r"`((?:licenses|content)/[^`]+)`", notices))):
        if licence.endswith("/"):
            if not any(n.startswith(base + licence) and not n.endswith("/") for n in files):
                problems.append(f"{path.name}: the notices name {licence}, which is empty or missing")
        elif base + licence not in files:
            problems.append(f"{path.name}: the notices name {licence}, which is missing")
    for part in sorted((ROOT / "packaging/licenses/raylib").glob("*.txt")):
        if f"{base}licenses/raylib/{part.name}" not in files:
            problems.append(f"{path.name}: raylib's bundled part's licence {part.name} is missing")
    stages = len(list((ROOT / "content/stages").glob("*.json")))
    shipped = len([n for n in files if n.startswith(base + "content/stages/") and n.endswith(".json")])
    if shipped != stages:
        problems.append(f"{path.name}: {shipped} stages ship, the repository has {stages}")
    readme = archive.read(f"{name}/README.txt").decode()
    if v not in readme or "@" in readme.split("\n")[0]:
        problems.append(f"{path.name}: README.txt does not name version {v}: {readme.splitlines()[0]!r}")

    if rid.startswith("osx"):
        problems += check_bundle(rid, name, archive, files, v)
    if rid == "win-x64":
        exe = archive.read(f"{name}/TinyMarch.exe")
        pe = struct.unpack_from("<I", exe, 0x3C)[0]
        machine = struct.unpack_from("<H", exe, pe + 4)[0]
        subsystem = struct.unpack_from("<H", exe, pe + 24 + 68)[0]
        if exe[pe:pe + 4] != b"PE\0\0" or machine != 0x8664 or subsystem != 2:
            problems.append(f"{path.name}: TinyMarch.exe is not a windowed x64 program (machine {machine:#x}, subsystem {subsystem})")
    if rid.startswith("linux"):
        desktop = archive.read(f"{name}/share/applications/{APP_ID}.desktop").decode()
        if f"StartupWMClass={APP_ID}" not in desktop.splitlines():
            problems.append(f"{path.name}: the desktop entry's StartupWMClass is not {APP_ID}")
        metainfo = archive.read(f"{name}/share/metainfo/{APP_ID}.metainfo.xml").decode()
        release = re.search(r'<release version="([^"]+)"', metainfo)
        if not release or release.group(1) != v:
            problems.append(f"{path.name}: the metainfo's newest release is {release and release.group(1)}, not {v}")
    size = path.stat().st_size / 1e6
    if not problems:
        print(f"{path.name}: {len(files)} entries, {size:.1f} MB; top: {' '.join(sorted(top))}")
    return problems


def check_bundle(rid: str, name: str, archive: Archive, files: dict, v: str) -> list[str]:
    problems: list[str] = []
    contents = "TinyMarch.app/Contents/"
    try:
        plist = plistlib.loads(archive.read(f"{name}/{contents}Info.plist"))
    except Exception as e:  # a malformed plist is the finding
        return [f"{rid}: Info.plist does not read as a property list: {e}"]
    expected = {"CFBundleIdentifier": APP_ID, "CFBundleExecutable": "TinyMarch", "CFBundlePackageType": "APPL",
                "CFBundleShortVersionString": v, "CFBundleVersion": v, "NSHighResolutionCapable": True}
    for key, value in expected.items():
        if plist.get(key) != value:
            problems.append(f"{rid}: Info.plist's {key} is {plist.get(key)!r}, not {value!r}")
    icon = plist.get("CFBundleIconFile", "")
    icon_path = f"{contents}Resources/{icon if icon.endswith('.icns') else icon + '.icns'}"
    if icon_path not in files:
        problems.append(f"{rid}: the icon {icon_path} that Info.plist names is missing")
    else:
        sizes = icns_sizes(archive.read(f"{name}/{icon_path}"))
        if not {16, 32, 128, 256, 512, 1024} <= set(sizes):
            problems.append(f"{rid}: the icon holds sizes {sizes}")
    if not any(n.startswith(f"{contents}Resources/content/stages/") for n in files):
        problems.append(f"{rid}: no content in {contents}Resources/content")
    macos = [n for n in files if n.startswith(f"{contents}MacOS/") and not n.endswith("/")]
    if sorted(macos) != sorted([f"{contents}MacOS/TinyMarch", f"{contents}MacOS/libraylib.dylib"]):
        problems.append(f"{rid}: Contents/MacOS holds {macos}")
    wanted = float(plist.get("LSMinimumSystemVersion", "0"))
    for binary in macos:
        cpu, minimum, signed = macho(archive.read(f"{name}/{binary}"))
        if cpu != MACH_CPU[rid]:
            problems.append(f"{rid}: {binary} is built for CPU {cpu:#x}, not {MACH_CPU[rid]:#x}")
        if any(m > wanted + 1e-9 for m in minimum):
            problems.append(f"{rid}: {binary} needs macOS {max(minimum)}, but Info.plist lets {wanted} start it")
        if rid == "osx-arm64" and binary.endswith("/TinyMarch") and not signed:
            problems.append(f"{rid}: {binary} carries no code signature, which Apple silicon needs to run it")
    return problems


def main() -> int:
    out = Path(sys.argv[1]) if len(sys.argv) > 1 else ROOT / "out/release"
    v = version()
    problems = [p for rid in TOP for p in check(rid, out, v)]
    for p in problems:
        print(f"release check: {p}", file=sys.stderr)
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())

#!/usr/bin/env bash
# Proves that each download starts, as a player would start it, on this one Linux machine:
#   - tools/release.sh makes every download from the checked-out commit, and SHA256SUMS matches;
#   - each archive holds README.md, LICENSE, THIRD-PARTY-NOTICES.md and the licences it points to;
#   - the Linux tarball, unpacked, prints its version, plays a headless autoplay, and installs and
#     uninstalls for a scratch user with its own install.sh / uninstall.sh;
#   - the Windows zip, under Wine: --version, the same headless autoplay giving the same state dump
#     as the Linux build (log lines aside), and a window under Xvfb that draws 300 frames into a
#     screenshot with real content in it;
#   - the .deb: installed with dpkg (as root), its command run headless, its desktop entry and
#     AppStream description validated, then removed and purged with nothing of it left;
#   - the macOS zips (nothing here runs macOS): the bundle's layout, its Info.plist read as XML,
#     its icon and its launcher's architecture.
# Each failed check prints one line starting "check-downloads: FAILED"; the last line counts them
# ("check-downloads: N passed, N failed") and the exit code is 1 when any failed.
#   tools/check-downloads.sh             build with tools/release.sh, then check
#   tools/check-downloads.sh --no-build  check what dist/ already holds
# Needs root for the .deb, Wine (wine, wine64), Xvfb, python3, desktop-file-validate, appstreamcli.
set -uo pipefail

case "${1:-}" in
    -h | --help)
        # The comment at the top of this file is its help.
        sed -n '2,/^set -/p' "$0" | sed -e '/^set -/d' -e 's/^# \{0,1\}//'
        exit 0
        ;;
esac

cd "$(dirname "$0")/.."
root=$(pwd -P)

# Every check below runs under one virtual display, Wine's included: a wineserver started without
# a display would keep its windowless desktop for the windowed run after it.
if [ -z "${DISPLAY:-}" ] && [ -z "${SKYKNIGHT_CHECK_NO_XVFB:-}" ]; then
    command -v xvfb-run >/dev/null 2>&1 || {
        echo "check-downloads: FAILED: xvfb-run is not installed (package xvfb)" >&2
        echo "check-downloads: 0 passed, 1 failed"
        exit 1
    }
    SKYKNIGHT_CHECK_NO_XVFB=1 exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "$@"
fi

build=1
[ "${1:-}" = --no-build ] && build=0

passed=0
failed=0
ok() {
    passed=$((passed + 1))
    echo "check-downloads: ok: $*"
}
bad() {
    failed=$((failed + 1))
    echo "check-downloads: FAILED: $*" >&2
}
# Runs a check: its name, then the command; the command's own output goes to the log.
check() {
    local name=$1
    shift
    if "$@" >>"$log" 2>&1; then ok "$name"; else bad "$name (see $kept_log)"; fi
}
finish() {
    echo "check-downloads: timings: $timings"
    # The log of a failed run is kept where CI's output points to it.
    if [ "$failed" -gt 0 ] && cp "$log" "$kept_log" 2>/dev/null; then
        echo "check-downloads: the full log is in $kept_log" >&2
    fi
    echo "check-downloads: $passed passed, $failed failed"
    [ "$failed" -eq 0 ]
    exit $?
}
timings=""
timed_since() { # label start-seconds
    timings="$timings $1 $(($(date +%s) - $2))s;"
}

work=$(mktemp -d "${TMPDIR:-/tmp}/skyknight-downloads.XXXXXX")
log="$work/check.log"
kept_log="${TMPDIR:-/tmp}/skyknight-check-downloads.log"
: >"$log"
cleanup() {
    if [ -n "${WINEPREFIX:-}" ] && command -v wineserver >/dev/null 2>&1; then wineserver -k >/dev/null 2>&1 || true; fi
    rm -rf "$work"
}
trap cleanup EXIT

export MSBUILDDISABLENODEREUSE=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
project=src/Skyknight.Desktop/Skyknight.Desktop.csproj
version=$(dotnet msbuild "$project" -nologo -getProperty:Version)
app_id=$(dotnet msbuild "$project" -nologo -getProperty:SkyknightAppId)
commit=$(git rev-parse --short=7 HEAD 2>/dev/null || true)
expected_version=$version${commit:++$commit}
dist="$root/dist"

start=$(date +%s)
if [ "$build" -eq 1 ]; then
    if tools/release.sh >>"$log" 2>&1; then ok "tools/release.sh made the downloads"; else
        bad "tools/release.sh failed (see $kept_log)"
        tail -n 20 "$log" >&2
        finish
    fi
fi
timed_since release "$start"

win_zip="$dist/skyknight-$version-windows-x64.zip"
mac_arm="$dist/skyknight-$version-macos-arm64.zip"
mac_x64="$dist/skyknight-$version-macos-x64.zip"
tarball="$dist/skyknight-$version-linux-x64.tar.gz"
deb="$dist/skyknight_${version}_amd64.deb"
for f in "$win_zip" "$mac_arm" "$mac_x64" "$tarball" "$deb" "$dist/SHA256SUMS"; do
    if [ -f "$f" ]; then ok "dist/ has $(basename "$f")"; else bad "dist/ lacks $(basename "$f")"; fi
done
check "SHA256SUMS matches every download" sh -c "cd '$dist' && sha256sum --strict -c SHA256SUMS"

# Lists, zips and tarballs alike, and checks the documents each download must carry.
python3 - "$win_zip" "$mac_arm" "$mac_x64" "$tarball" >"$work/docs.txt" 2>&1 <<'PY'
import re, sys, tarfile, zipfile
notices = open("THIRD-PARTY-NOTICES.md", encoding="utf-8").read()
pointed = sorted(set(re.findall(r"licenses/[A-Za-z0-9][A-Za-z0-9.-]*", notices)))
for archive in sys.argv[1:]:
    try:
        if archive.endswith(".zip"):
            names = zipfile.ZipFile(archive).namelist()
        else:
            names = tarfile.open(archive).getnames()
    except Exception as e:
        print("FAILED %s cannot be read: %s" % (archive, e))
        continue
    top = {n.split("/")[0] for n in names}
    if len(top) != 1:
        print("FAILED %s does not unpack into one folder: %s" % (archive, sorted(top)[:5]))
        continue
    folder = top.pop()
    have = {n.rstrip("/") for n in names}
    missing = [d for d in ["README.md", "LICENSE", "THIRD-PARTY-NOTICES.md", "CHANGELOG.md"] + pointed
               if folder + "/" + d not in have]
    if missing:
        print("FAILED %s lacks %s" % (archive, ", ".join(missing)))
    else:
        print("ok %s holds README.md, LICENSE, THIRD-PARTY-NOTICES.md, CHANGELOG.md and %d licence files" % (archive.split("/")[-1], len(pointed)))
PY
while IFS= read -r line; do
    case "$line" in
        ok\ *) ok "${line#ok }" ;;
        FAILED\ *) bad "${line#FAILED }" ;;
        *) bad "document check: $line" ;;
    esac
done <"$work/docs.txt"

# A state dump without its log lines (paths and folder names differ between systems).
python3_same_dump() { # a.json b.json
    python3 - "$1" "$2" <<'PY'
import json, sys
a, b = (json.load(open(p, encoding="utf-8")) for p in sys.argv[1:])
for d in (a, b):
    d.pop("log", None)
if a != b:
    diff = [k for k in sorted(set(a) | set(b)) if a.get(k) != b.get(k)]
    sys.exit("the dumps differ in: " + ", ".join(diff))
PY
}

# A PNG of the given size with real content: not one flat colour, several distinct colours.
python3_real_picture() { # png width height
    python3 - "$@" <<'PY'
import struct, sys, zlib
path, want_w, want_h = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
data = open(path, "rb").read()
if data[:8] != b"\x89PNG\r\n\x1a\n":
    sys.exit("not a PNG")
pos, idat, w = 8, b"", 0
while pos < len(data):
    n, kind = struct.unpack(">I4s", data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + n]
    if kind == b"IHDR":
        w, h, depth, colour = struct.unpack(">IIBB", body[:10])
    elif kind == b"IDAT":
        idat += body
    pos += 12 + n
if (w, h) != (want_w, want_h):
    sys.exit("the picture is %dx%d, not %dx%d" % (w, h, want_w, want_h))
if depth != 8 or colour not in (2, 6):
    sys.exit("unexpected PNG kind: depth %d colour %d" % (depth, colour))
bpp = 3 if colour == 2 else 4
raw = zlib.decompress(idat)
stride = w * bpp
prev = bytearray(stride)
colours = set()
for y in range(h):
    f = raw[y * (stride + 1)]
    line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for i in range(stride):
        a = line[i - bpp] if i >= bpp else 0
        b = prev[i]
        c = prev[i - bpp] if i >= bpp else 0
        if f == 1: line[i] = (line[i] + a) & 255
        elif f == 2: line[i] = (line[i] + b) & 255
        elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
        elif f == 4:
            p = a + b - c
            pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    if y % 8 == 0:
        for x in range(0, w, 8):
            colours.add(bytes(line[x * bpp:x * bpp + 3]))
    prev = line
if len(colours) < 16:
    sys.exit("the picture has only %d distinct colours: blank or nearly" % len(colours))
print("%d distinct colours in a sample" % len(colours))
PY
}

# ---------------------------------------------------------------- the Linux tarball
start=$(date +%s)
lin="$work/linux"
mkdir -p "$lin/home" "$lin/data"
export XDG_CACHE_HOME="$work/xdg-cache" XDG_CONFIG_HOME="$work/xdg-config" XDG_DATA_HOME="$work/xdg-data"
if tar -xzf "$tarball" -C "$lin" 2>>"$log"; then
    game="$lin/skyknight-$version-linux-x64/skyknight"
    got=$("$game" --version 2>>"$log")
    if [ "$got" = "$expected_version" ]; then ok "the Linux build's --version prints $got"; else bad "the Linux build's --version printed '$got', not '$expected_version'"; fi
    check "the Linux build plays a headless autoplay of seed 7 for 3000 frames" \
        "$game" --headless --autoplay --seed 7 --frames 3000 --dump-state "$work/linux-dump.json" --data-dir "$lin/data"
    # The tarball's own install and uninstall, for a scratch user (no root needed).
    check "the tarball's install.sh installs for a user" env HOME="$lin/home" XDG_DATA_HOME= sh "$lin/skyknight-$version-linux-x64/install.sh"
    check "the installed launcher plays headless" env HOME="$lin/home" "$lin/home/.local/bin/skyknight" --headless --frames 60 --data-dir "$lin/data2"
    check "the installed desktop entry validates" desktop-file-validate "$lin/home/.local/share/applications/$app_id.desktop"
    check "the tarball's uninstall.sh takes it away again" env HOME="$lin/home" XDG_DATA_HOME= sh "$lin/home/.local/lib/skyknight/uninstall.sh"
    left=$(find "$lin/home" -mindepth 1 | head -n 5)
    if [ -z "$left" ]; then ok "nothing of the per-user install is left"; else bad "the per-user uninstall left: $left"; fi
else
    bad "the Linux tarball does not unpack"
fi
timed_since linux "$start"

# ---------------------------------------------------------------- Windows, under Wine
start=$(date +%s)
if command -v wine >/dev/null 2>&1; then
    win="$work/windows"
    mkdir -p "$win"
    export WINEPREFIX="$win/prefix" WINEDEBUG=-all
    # The runtime's write-xor-execute mapping of generated code fails under Wine 8 (an internal CLR
    # error in a finalizer about a second into a window); it is a Wine-specific setting, Windows
    # itself needs none.
    export DOTNET_EnableWriteXorExecute=0
    if unzip -q "$win_zip" -d "$win" 2>>"$log"; then
        exe="$win/skyknight-$version-windows-x64/skyknight.exe"
        winpath() { winepath -w "$1" 2>/dev/null; }
        # Wine's first start makes the prefix. Without a display, so that it asks nothing (the
        # Mono and Gecko installers stay away: .NET brings its own runtime), and without Wine's
        # mscoree there, which the runtime's own loader needs later; a crash then ends the program
        # instead of waiting in the debugger's dialog. Every start is bounded in time.
        boot=$(date +%s)
        env -u DISPLAY WINEDLLOVERRIDES="mscoree,mshtml=" wineboot -i >>"$log" 2>&1
        env -u DISPLAY wine reg add 'HKCU\Software\Wine\WineDbg' /v ShowCrashDialog /t REG_DWORD /d 0 /f >>"$log" 2>&1
        env -u DISPLAY wineserver -w
        timings="$timings wine-first-start $(($(date +%s) - boot))s;"
        wine_program=$(command -v wine)
        wine() { timeout 300 "$wine_program" "$@"; }
        got=$(wine "$exe" --version 2>>"$log" | tr -d '\r')
        if [ "$got" = "$expected_version" ]; then ok "the Windows build's --version prints $got under Wine"; else bad "the Windows build's --version printed '$got' under Wine, not '$expected_version'"; fi
        mkdir -p "$win/data" "$win/data-window"
        check "the Windows build plays the same headless autoplay under Wine" \
            wine "$exe" --headless --autoplay --seed 7 --frames 3000 --dump-state "$(winpath "$win/dump.json")" --data-dir "$(winpath "$win/data")"
        if [ -f "$win/dump.json" ] && [ -f "$work/linux-dump.json" ]; then
            check "the Windows and Linux dumps of seed 7, 3000 frames are the same (log aside)" python3_same_dump "$win/dump.json" "$work/linux-dump.json"
        else
            bad "no pair of dumps to compare (Windows or Linux run failed)"
        fi
        check "the Windows build draws 300 frames in a window under Wine" \
            wine "$exe" --frames 300 --window 1280x720 --screenshot "$(winpath "$win/shot.png")" --data-dir "$(winpath "$win/data-window")"
        if [ -f "$win/shot.png" ]; then
            check "the Windows build's screenshot has real content" python3_real_picture "$win/shot.png" 1280 720
        else
            bad "the Windows build wrote no screenshot"
        fi
        wineserver -k >/dev/null 2>&1 || true
    else
        bad "the Windows zip does not unpack"
    fi
    unset DOTNET_EnableWriteXorExecute
else
    bad "wine is not installed (packages wine, wine64): the Windows build was not started"
fi
timed_since wine "$start"

# ---------------------------------------------------------------- the .deb
start=$(date +%s)
if [ "$(id -u)" -ne 0 ]; then
    bad "not root: the .deb was not installed"
else
    dpkg -r skyknight >>"$log" 2>&1 || true
    dpkg -P skyknight >>"$log" 2>&1 || true
    check "dpkg-deb --info reads the package" dpkg-deb --info "$deb"
    if command -v lintian >/dev/null 2>&1; then
        check "lintian finds nothing in the package" lintian --fail-on error,warning "$deb"
    fi
    if dpkg -i "$deb" >>"$log" 2>&1; then
        ok "dpkg -i installs the package"
        dpkg -L skyknight >"$work/deb-files.txt"
        check "the installed command plays headless" env PATH="/usr/games:$PATH" skyknight --headless --frames 60 --data-dir "$work/deb-data"
        check "the installed desktop entry validates" desktop-file-validate "/usr/share/applications/$app_id.desktop"
        check "the installed AppStream description validates" appstreamcli validate --no-net "/usr/share/metainfo/$app_id.metainfo.xml"
        check "the installed metainfo names version $version" grep -q "<release version=\"$version\"" "/usr/share/metainfo/$app_id.metainfo.xml"
        check "dpkg -r removes the package" dpkg -r skyknight
        check "dpkg -P purges it" dpkg -P skyknight
        # Shared folders (/usr, /usr/share, ...) stay; nothing that only this package put there may.
        left=$(while IFS= read -r p; do
            [ "$p" = /. ] && continue
            [ -e "$p" ] || [ -L "$p" ] || continue
            [ -d "$p" ] && [ ! -L "$p" ] && [ -n "$(dpkg -S "$p" 2>/dev/null)" ] && continue
            echo "$p"
        done <"$work/deb-files.txt" | head -n 5)
        if [ -z "$left" ]; then ok "nothing of the package is left after removal"; else bad "removing the package left: $left"; fi
        if dpkg -s skyknight >/dev/null 2>&1; then bad "dpkg still knows the package after purging it"; fi
    else
        bad "dpkg -i failed to install the package (see $kept_log)"
    fi
fi
timed_since deb "$start"

# ---------------------------------------------------------------- macOS bundles, by their layout
start=$(date +%s)
python3 - "$app_id" "$version" "$mac_arm" arm64 "$mac_x64" x64 >"$work/mac.txt" 2>&1 <<'PY'
import io, plistlib, struct, sys, zipfile
app_id, version = sys.argv[1], sys.argv[2]
CPU = {"arm64": 0x0100000C, "x64": 0x01000007}
PNG_KINDS = {b"icp4": 16, b"icp5": 32, b"icp6": 64, b"ic07": 128, b"ic08": 256, b"ic09": 512,
             b"ic10": 1024, b"ic11": 32, b"ic12": 64, b"ic13": 256, b"ic14": 512}
args = sys.argv[3:]
for archive, arch in zip(args[::2], args[1::2]):
    label = archive.split("/")[-1]
    problems = []
    try:
        z = zipfile.ZipFile(archive)
    except Exception as e:
        print("FAILED %s cannot be read: %s" % (label, e))
        continue
    names = {i.filename: i for i in z.infolist()}
    top = archive.split("/")[-1][:-len(".zip")]
    app = top + "/Skyknight.app/Contents/"
    def need(path):
        if app + path not in names:
            problems.append("no Skyknight.app/Contents/" + path)
            return None
        return z.read(app + path)
    raw = need("Info.plist")
    plist = {}
    if raw is not None:
        try:
            plist = plistlib.loads(raw, fmt=plistlib.FMT_XML)
        except Exception as e:
            problems.append("Info.plist is not a property list: %s" % e)
    for key, want in [("CFBundleIdentifier", app_id), ("CFBundleShortVersionString", version),
                      ("CFBundleVersion", version), ("CFBundlePackageType", "APPL")]:
        if plist.get(key) != want:
            problems.append("%s is %r, not %r" % (key, plist.get(key), want))
    exe = plist.get("CFBundleExecutable", "")
    if not exe:
        problems.append("Info.plist names no CFBundleExecutable")
    else:
        info = names.get(app + "MacOS/" + exe)
        if info is None:
            problems.append("the launcher MacOS/%s is missing" % exe)
        else:
            if not (info.external_attr >> 16) & 0o111:
                problems.append("the launcher MacOS/%s lost its executable bit" % exe)
            head = z.read(info)[:8]
            magic, cpu = struct.unpack("<II", head)
            if magic != 0xFEEDFACF or cpu != CPU[arch]:
                problems.append("the launcher is not a Mach-O program for %s" % arch)
    # Apple silicon runs no arm64 code without a signature (an ad-hoc one will do): the launcher
    # and every native library in the bundle must carry one in their arm64 part.
    if arch == "arm64":
        for path in sorted(n for n in names if n.startswith(app + "MacOS/") and not n.endswith("/")):
            code = z.read(path)
            slices = []
            if code[:4] == b"\xca\xfe\xba\xbe":
                for i in range(struct.unpack(">I", code[4:8])[0]):
                    cpu, _, off, size, _ = struct.unpack(">IIIII", code[8 + 20 * i:28 + 20 * i])
                    slices.append((cpu, code[off:off + size]))
            elif code[:4] == b"\xcf\xfa\xed\xfe":
                slices.append((struct.unpack("<I", code[4:8])[0], code))
            for cpu, part in slices:
                if cpu != CPU["arm64"]:
                    continue
                ncmds = struct.unpack("<I", part[16:20])[0]
                pos, signed = 32, False
                for _ in range(ncmds):
                    cmd, size = struct.unpack("<II", part[pos:pos + 8])
                    signed = signed or cmd == 0x1D
                    pos += size
                if not signed:
                    problems.append("%s has no code signature for arm64" % path[len(app):])
    for lib in ["MacOS/skyknight.dll", "MacOS/libSDL2-2.0.0.dylib", "MacOS/libopenal.dylib", "MacOS/libSkiaSharp.dylib", "MacOS/assets/settings.json"]:
        if app + lib not in names:
            problems.append("no " + lib)
    if need("PkgInfo") not in (None, b"APPL????"):
        problems.append("PkgInfo is not APPL????")
    icon = plist.get("CFBundleIconFile", "")
    icns = need("Resources/" + icon) if icon else None
    if not icon:
        problems.append("Info.plist names no CFBundleIconFile")
    elif icns is not None:
        if icns[:4] != b"icns" or struct.unpack(">I", icns[4:8])[0] != len(icns):
            problems.append("%s is not an ICNS file" % icon)
        else:
            pos, kinds = 8, []
            while pos < len(icns):
                kind, n = struct.unpack(">4sI", icns[pos:pos + 8])
                body = icns[pos + 8:pos + n]
                if kind in PNG_KINDS:
                    w, h = struct.unpack(">II", body[16:24])
                    if body[:8] != b"\x89PNG\r\n\x1a\n" or (w, h) != (PNG_KINDS[kind],) * 2:
                        problems.append("icon %s is not a %d px PNG" % (kind.decode(), PNG_KINDS[kind]))
                kinds.append(kind)
                pos += n
            for kind in (b"ic07", b"ic08", b"ic09", b"ic10"):
                if kind not in kinds:
                    problems.append("the icon lacks its %s picture" % kind.decode())
    if problems:
        print("FAILED %s: %s" % (label, "; ".join(problems)))
    else:
        print("ok %s: Skyknight.app with Info.plist (%s %s), its icon and an %s launcher" % (label, app_id, version, arch))
PY
while IFS= read -r line; do
    case "$line" in
        ok\ *) ok "${line#ok }" ;;
        FAILED\ *) bad "${line#FAILED }" ;;
        *) bad "macOS check: $line" ;;
    esac
done <"$work/mac.txt"

# The Windows folder: a program, and no debugging symbols of the native libraries.
python3 - "$win_zip" >"$work/win.txt" 2>&1 <<'PY'
import sys, zipfile
z = zipfile.ZipFile(sys.argv[1])
names = [n.split("/", 1)[1] for n in z.namelist() if "/" in n]
problems = []
if "skyknight.exe" not in names:
    problems.append("no skyknight.exe")
elif z.read(z.namelist()[0].split("/")[0] + "/skyknight.exe")[:2] != b"MZ":
    problems.append("skyknight.exe is not a Windows program")
for n in ["SDL2.dll", "openal.dll", "libSkiaSharp.dll", "assets/settings.json"]:
    if n not in names:
        problems.append("no " + n)
ours = {"skyknight.pdb", "Skyknight.Game.pdb", "Skyknight.Platform.pdb"}
native = [n for n in names if n.endswith(".pdb") and n not in ours]
if native:
    problems.append("native debugging symbols: " + ", ".join(native))
print(("FAILED windows zip: " + "; ".join(problems)) if problems else "ok the Windows zip holds skyknight.exe, its libraries and no native debugging symbols")
PY
while IFS= read -r line; do
    case "$line" in
        ok\ *) ok "${line#ok }" ;;
        FAILED\ *) bad "${line#FAILED }" ;;
        *) bad "Windows check: $line" ;;
    esac
done <"$work/win.txt"
timed_since layout "$start"

finish

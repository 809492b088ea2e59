#!/usr/bin/env bash
# Makes every download of the game into dist/, from the checked-out commit:
#   skyknight-VERSION-windows-x64.zip     the game's folder for Windows (skyknight.exe)
#   skyknight-VERSION-macos-arm64.zip     Skyknight.app for Apple silicon (not notarised)
#   skyknight-VERSION-macos-x64.zip       Skyknight.app for Intel Macs (not notarised)
#   skyknight-VERSION-linux-x64.tar.gz    the game's folder for Linux, with install.sh / uninstall.sh
#   skyknight_VERSION_amd64.deb           the Debian/Ubuntu package
#   SHA256SUMS                            the checksums of all of them
# Each is self-contained (it carries the .NET runtime) and compiled ahead of time, and each holds
# README.md, LICENSE, THIRD-PARTY-NOTICES.md, CHANGELOG.md and the licences/ they point to. The
# version comes from Directory.Build.props alone; the newest CHANGELOG.md entry must name it.
# Entries are sorted and dated SOURCE_DATE_EPOCH (the last commit's time unless set), so the same
# commit gives the same archives.
#
#   tools/release.sh            every download
#   tools/release.sh linux      only the ones named: windows, macos, linux (the tarball and the .deb)
set -euo pipefail

case "${1:-}" in
    -h | --help)
        # The comment at the top of this file is its help.
        sed -n '2,/^set -/p' "$0" | sed -e '/^set -/d' -e 's/^# \{0,1\}//'
        exit 0
        ;;
esac

cd "$(dirname "$0")/.."
root=$(pwd -P)

export MSBUILDDISABLENODEREUSE=1
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

fail() {
    echo "release: $*" >&2
    exit 1
}

for tool in dotnet python3 dpkg-deb gzip sha256sum strip; do
    command -v "$tool" >/dev/null 2>&1 || fail "$tool is needed and is not on PATH"
done

wanted=("$@")
[ ${#wanted[@]} -gt 0 ] || wanted=(windows macos linux)
for w in "${wanted[@]}"; do
    case "$w" in
        windows | macos | linux) ;;
        *) fail "unknown download '$w' (windows, macos or linux)" ;;
    esac
done
want() {
    local w
    for w in "${wanted[@]}"; do [ "$w" = "$1" ] && return 0; done
    return 1
}

project=src/Skyknight.Desktop/Skyknight.Desktop.csproj
prop() { dotnet msbuild "$project" -nologo -getProperty:"$1"; }

version=$(prop Version)
app_id=$(prop SkyknightAppId)
runtime_version=$(prop BundledNETCoreAppPackageVersion)
case "$version" in
    [0-9]*.[0-9]*.[0-9]*) ;;
    *) fail "Directory.Build.props gives no version of the form 1.2.3 (got '$version')" ;;
esac
case "$app_id" in
    *.*.*) ;;
    *) fail "Directory.Build.props gives no reverse-DNS application id (got '$app_id')" ;;
esac

# The newest released entry of the changelog is this version, and gives its date.
top=$(sed -n 's/^## \[\([0-9][^]]*\)\] - \([0-9-]*\).*/\1 \2/p' CHANGELOG.md | head -n 1)
[ "${top%% *}" = "$version" ] ||
    fail "CHANGELOG.md's newest entry is '${top%% *}', but the version is $version: write its entry first"
release_date=${top#* }

if [ -z "${SOURCE_DATE_EPOCH:-}" ]; then
    SOURCE_DATE_EPOCH=$(git log -1 --format=%ct 2>/dev/null || date +%s)
fi
export SOURCE_DATE_EPOCH

nuget=$(dotnet nuget locals global-packages --list | sed 's/^[^:]*: *//')
nuget=${nuget%/}

dist="$root/dist"
work=$(mktemp -d "${TMPDIR:-/tmp}/skyknight-release.XXXXXX")
trap 'rm -rf "$work"' EXIT
mkdir -p "$dist"
rm -f "$dist"/skyknight-* "$dist"/skyknight_* "$dist"/SHA256SUMS

pack() { python3 "$root/tools/release-pack.py" "$@"; }

step() { echo "release: $*"; }

# A self-contained publish for one system, compiled ahead of time for it.
publish() { # rid folder
    step "publishing for $1"
    dotnet publish "$project" -c Release -r "$1" --self-contained true \
        -p:ContinuousIntegrationBuild=true -o "$2" --nologo -v quiet
    [ -f "$2/skyknight.dll" ] || fail "the $1 publish has no skyknight.dll"
}

# The version of a package the publish in a folder carries, from its deps.json.
package_version() { # folder package-id
    python3 - "$1/skyknight.deps.json" "$2" <<'PY'
import json, sys
deps = json.load(open(sys.argv[1]))
for key, lib in deps["libraries"].items():
    name, _, ver = key.partition("/")
    if lib.get("type") == "package" and name.lower() == sys.argv[2].lower():
        print(ver)
        break
else:
    sys.exit("release: %s is not among the published packages" % sys.argv[2])
PY
}

# Copies a licence file from a package the publish carries.
package_licence() { # publish-folder package-id file-in-package target
    local v
    v=$(package_version "$1" "$2")
    local id_lower
    id_lower=$(printf '%s' "$2" | tr '[:upper:]' '[:lower:]')
    [ -f "$nuget/$id_lower/$v/$3" ] || fail "$2 $v has no $3 in $nuget"
    cp "$nuget/$id_lower/$v/$3" "$4"
}

# README, licence, notices, changelog and the licences/ folder they point to.
add_docs() { # target-folder publish-folder rid
    local to=$1 from=$2 rid=$3 lic="$1/licenses"
    cp README.md LICENSE THIRD-PARTY-NOTICES.md CHANGELOG.md "$to/"
    mkdir -p "$lic"
    local pack_dir="$nuget/microsoft.netcore.app.runtime.$rid/$runtime_version"
    [ -f "$pack_dir/LICENSE.TXT" ] || fail "the .NET runtime pack for $rid is not in $nuget"
    cp "$pack_dir/LICENSE.TXT" "$lic/dotnet-LICENSE.txt"
    cp "$pack_dir/THIRD-PARTY-NOTICES.TXT" "$lic/dotnet-THIRD-PARTY-NOTICES.txt"
    package_licence "$from" MonoGame.Library.SDL LICENSE.txt "$lic/SDL2-LICENSE.txt"
    package_licence "$from" MonoGame.Library.OpenAL LICENSE "$lic/OpenAL-Soft-LICENSE.txt"
    cp packaging/licenses/LGPL-2.1.txt "$lic/LGPL-2.1.txt"
    package_licence "$from" NVorbis LICENSE "$lic/NVorbis-LICENSE.txt"
    package_licence "$from" SkiaSharp LICENSE.txt "$lic/SkiaSharp-LICENSE.txt"
    local natives
    case "$rid" in
        win-*) natives=SkiaSharp.NativeAssets.Win32 ;;
        osx-*) natives=SkiaSharp.NativeAssets.macOS ;;
        *) natives=SkiaSharp.NativeAssets.Linux.NoDependencies ;;
    esac
    # The notices of Skia, HarfBuzz and the code they include (the same file in each native package).
    package_licence "$from" "$natives" THIRD-PARTY-NOTICES.txt "$lic/Skia-THIRD-PARTY-NOTICES.txt"
    cp assets/fonts/*-LICENSE.txt "$lic/"
    # Every licence file the notices point to is there.
    local missing
    missing=$(grep -o 'licenses/[A-Za-z0-9][A-Za-z0-9.-]*' THIRD-PARTY-NOTICES.md | sort -u | while read -r f; do
        [ -f "$to/$f" ] || echo "$f"
    done)
    [ -z "$missing" ] || fail "THIRD-PARTY-NOTICES.md points to files the download lacks: $missing"
}

stamp_tree() { find "$1" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +; }

if want windows; then
    name="skyknight-$version-windows-x64"
    publish win-x64 "$work/$name"
    [ -f "$work/$name/skyknight.exe" ] || fail "the Windows publish has no skyknight.exe"
    add_docs "$work/$name" "$work/$name" win-x64
    step "packing $name.zip"
    pack zip "$dist/$name.zip" "$work/$name"
fi

if want macos; then
    icons=()
    for size in 16 32 64 128 256 512; do
        icons+=("packaging/linux/share/icons/hicolor/${size}x${size}/apps/skyknight.png")
    done
    pack icns "$work/skyknight.icns" "${icons[@]}" packaging/macos/skyknight-1024.png
    for arch in arm64 x64; do
        name="skyknight-$version-macos-$arch"
        app="$work/$name/Skyknight.app"
        mkdir -p "$app/Contents/Resources"
        # The launcher (the runtime's host, named skyknight) and everything it loads live in MacOS/.
        publish "osx-$arch" "$app/Contents/MacOS"
        sed -e "s/@APP_ID@/$app_id/g" -e "s/@VERSION@/$version/g" packaging/macos/Info.plist >"$app/Contents/Info.plist"
        printf 'APPL????' >"$app/Contents/PkgInfo"
        cp "$work/skyknight.icns" "$app/Contents/Resources/skyknight.icns"
        chmod 755 "$app/Contents/MacOS/skyknight"
        add_docs "$work/$name" "$app/Contents/MacOS" "osx-$arch"
        step "packing $name.zip"
        pack zip "$dist/$name.zip" "$work/$name"
    done
fi

if want linux; then
    name="skyknight-$version-linux-x64"
    linux="$work/$name"
    publish linux-x64 "$linux"
    [ -x "$linux/install.sh" ] && [ -f "$linux/share/applications/$app_id.desktop" ] ||
        fail "the Linux publish lacks install.sh or share/applications/$app_id.desktop"
    # The libraries the packages ship with their symbol tables; nothing loads those.
    for so in "$linux"/libSkiaSharp.so "$linux"/libHarfBuzzSharp.so "$linux"/libSDL2-2.0.so.0; do
        strip --strip-unneeded "$so"
    done
    add_docs "$linux" "$linux" linux-x64
    step "packing $name.tar.gz"
    pack tar "$dist/$name.tar.gz" "$linux"

    # The Debian package: the program under /usr/lib/skyknight, a launcher in /usr/games, and the
    # desktop's own places for the entry, the icons and the software-centre description.
    step "building skyknight_${version}_amd64.deb"
    deb="$work/deb"
    lib="$deb/usr/lib/skyknight"
    docs="$deb/usr/share/doc/skyknight"
    mkdir -p "$lib" "$deb/usr/games" "$deb/usr/share/applications" "$deb/usr/share/metainfo" \
        "$deb/usr/share/man/man6" "$docs" "$deb/usr/share/lintian/overrides" "$deb/DEBIAN"
    (cd "$linux" && tar -cf - --exclude=./share --exclude=./install.sh --exclude=./uninstall.sh \
        --exclude=./install-paths.sh --exclude=./licenses --exclude=./README.md --exclude=./LICENSE \
        --exclude=./THIRD-PARTY-NOTICES.md --exclude=./CHANGELOG.md \
        --exclude=./libcoreclrtraceptprovider.so .) | (cd "$lib" && tar -xf -)
    # libcoreclrtraceptprovider.so is left out: it only serves LTTng tracing, and links against
    # liblttng-ust, which players do not have.
    printf '#!/bin/sh\nexec /usr/lib/skyknight/skyknight "$@"\n' >"$deb/usr/games/skyknight"
    sed -e 's|^Exec=.*|Exec=/usr/games/skyknight|' -e 's|^TryExec=.*|TryExec=/usr/games/skyknight|' \
        "$linux/share/applications/$app_id.desktop" >"$deb/usr/share/applications/$app_id.desktop"
    cp -r "$linux/share/icons" "$deb/usr/share/icons"
    # Each release of the changelog, newest first, with the paragraph that opens its entry.
    python3 - "$app_id" CHANGELOG.md packaging/debian/metainfo.xml "$deb/usr/share/metainfo/$app_id.metainfo.xml" <<'PY'
import re, sys
from xml.sax.saxutils import escape, quoteattr
app_id, changelog, source, target = sys.argv[1:]
entries, current = [], None
for line in open(changelog, encoding="utf-8").read().split("\n"):
    m = re.match(r"^## \[(\d[^\]]*)\] - (\d{4}-\d{2}-\d{2})", line)
    if m:
        current = {"version": m.group(1), "date": m.group(2), "lines": [], "done": False}
        entries.append(current)
    elif line.startswith("#") or line.startswith("["):
        if current and current["lines"]:
            current["done"] = True
    elif current and not current["done"]:
        if line.strip():
            current["lines"].append(line.strip())
        elif current["lines"]:
            current["done"] = True
out = []
for e in entries:
    out.append("    <release version=%s date=%s>" % (quoteattr(e["version"]), quoteattr(e["date"])))
    if e["lines"]:
        text = " ".join(e["lines"]).replace("`", "")
        out.append("      <description><p>%s</p></description>" % escape(text))
    out.append("    </release>")
text = open(source, encoding="utf-8").read().replace("@APP_ID@", app_id).replace("@RELEASES@", "\n".join(out))
open(target, "w", encoding="utf-8").write(text)
PY
    man_date=$(date -u -d "@$SOURCE_DATE_EPOCH" +%Y-%m-%d)
    sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$man_date/g" packaging/debian/skyknight.6 |
        gzip -9n >"$deb/usr/share/man/man6/skyknight.6.gz"
    cp packaging/debian/copyright "$docs/copyright"
    cp README.md THIRD-PARTY-NOTICES.md "$docs/"
    gzip -9nc CHANGELOG.md >"$docs/CHANGELOG.md.gz"
    cp -r "$linux/licenses" "$docs/licenses"
    {
        printf 'skyknight (%s) unstable; urgency=medium\n\n' "$version"
        printf '  * Release %s: see CHANGELOG.md.gz beside this file.\n\n' "$version"
        printf ' -- The Skyknight developers <dev@skyknight.example>  %s\n' \
            "$(date -u -R -d "$release_date 12:00")"
    } | gzip -9n >"$docs/changelog.gz"
    cp packaging/debian/lintian-overrides "$deb/usr/share/lintian/overrides/skyknight"
    # Folders and plain files readable by all; the launcher, the runtime's host and its dump
    # helper executable; the shared libraries are not (as Debian's policy has it).
    find "$deb" -type d -exec chmod 755 {} +
    find "$deb" -type f -exec chmod 644 {} +
    chmod 755 "$deb/usr/games/skyknight" "$lib/skyknight" "$lib/createdump"
    installed_size=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
    sed -e "s/@VERSION@/$version/g" -e "s/@INSTALLED_SIZE@/$installed_size/g" packaging/debian/control >"$deb/DEBIAN/control"
    (cd "$deb" && find usr -type f -print0 | LC_ALL=C sort -z | xargs -0 md5sum) >"$deb/DEBIAN/md5sums"
    chmod 644 "$deb/DEBIAN/control" "$deb/DEBIAN/md5sums"
    stamp_tree "$deb"
    dpkg-deb --root-owner-group -Zxz --build "$deb" "$dist/skyknight_${version}_amd64.deb" >/dev/null
fi

step "writing SHA256SUMS"
cd "$dist"
shopt -s nullglob
made=(skyknight-*.zip skyknight-*.tar.gz skyknight_*.deb)
sha256sum -- "${made[@]}" >SHA256SUMS
ls -l -- "${made[@]}" SHA256SUMS

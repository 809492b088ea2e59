#!/bin/sh
# Installs Skyknight for the current user, from the published folder this script sits in:
#   ~/.local/lib/skyknight/                          the program (a copy of this folder, share/ aside)
#   ~/.local/bin/skyknight                           a launcher that starts it
#   $XDG_DATA_HOME/applications/example.skyknight.Skyknight.desktop   the desktop entry (menus, launchers)
#   $XDG_DATA_HOME/icons/hicolor/*/apps/skyknight.*  the icon in every size
# ($XDG_DATA_HOME is ~/.local/share unless set to an absolute path.) Every file and every folder
# it makes is written to ~/.local/lib/skyknight/installed-files, which uninstall.sh reads to take
# away exactly those and nothing else. Installing again replaces the earlier install.
set -eu

here=$(cd "$(dirname "$0")" && pwd -P)
. "$here/install-paths.sh"

if [ ! -x "$here/skyknight" ] || [ ! -f "$here/share/applications/$entry_name" ]; then
    fail "run this from the published folder (it needs skyknight and share/ next to it): $here"
fi

if [ "$here" = "$lib_dir" ]; then
    fail "this is the installed copy; run install.sh from the published folder"
fi

# An earlier install of ours goes first, so files that a newer build dropped do not stay behind.
if [ -f "$manifest" ]; then
    sh "$here/uninstall.sh" --quiet
fi

# Never overwrite what someone else put there, nor write through a linked folder (the uninstall
# does not follow one, so what went through it would stay behind).
check_free() {
    if [ -e "$1" ] || [ -L "$1" ]; then
        fail "$1 already exists and was not installed by this script; move it away and run it again"
    fi
    if through_link "$1"; then
        fail "a folder on the way to $1 is a link; nothing was changed"
    fi
}
check_free "$lib_dir"
check_free "$launcher"
check_free "$entry"
for icon in "$here"/share/icons/hicolor/*/apps/skyknight.*; do
    [ -f "$icon" ] || continue
    check_free "$icons/${icon#"$here"/share/icons/hicolor/}"
done

# The manifest grows as things are made, so a failure part way can take them away again.
log=$(mktemp "${TMPDIR:-/tmp}/skyknight-install.XXXXXX")
done_ok=0
cleanup() {
    if [ "$done_ok" -ne 1 ]; then
        remove_listed "$log"
        echo "skyknight install: stopped; nothing was left behind" >&2
    fi
    rm -f "$log"
}
trap cleanup EXIT
trap 'exit 1' INT TERM HUP

# Makes a folder and each missing parent, noting the ones this install made.
make_dir() {
    [ -d "$1" ] && return 0
    make_dir "$(dirname "$1")"
    mkdir "$1"
    printf 'd %s\n' "$1" >>"$log"
}

# Copies one file, noting it.
put_file() { # source target mode
    make_dir "$(dirname "$2")"
    cp "$1" "$2"
    chmod "$3" "$2"
    printf 'f %s\n' "$2" >>"$log"
}

# The program: everything in this folder but share/, which goes to the desktop's own places, and
# this script (the installed copy is never the one to install from).
make_dir "$lib_dir"
(cd "$here" && find . -path ./share -prune -o -print) | while IFS= read -r rel; do
    [ "$rel" = . ] || [ "$rel" = ./install.sh ] && continue
    rel=${rel#./}
    if [ -d "$here/$rel" ]; then
        make_dir "$lib_dir/$rel"
    elif [ -x "$here/$rel" ]; then
        put_file "$here/$rel" "$lib_dir/$rel" 755
    else
        put_file "$here/$rel" "$lib_dir/$rel" 644
    fi
done

# The launcher, with the program's path quoted for the shell.
make_dir "$bin_dir"
printf '#!/bin/sh\nexec %s "$@"\n' "$(sh_quote "$lib_dir/skyknight")" >"$launcher"
printf 'f %s\n' "$launcher" >>"$log"
chmod 755 "$launcher"

# The desktop entry starts the launcher by its full path: ~/.local/bin is not on every session's PATH.
make_dir "$apps_dir"
exec_value=$(desktop_exec_quote "$launcher")
tryexec_value=$(desktop_escape "$launcher")
printf 'f %s\n' "$entry" >>"$log"
while IFS= read -r line || [ -n "$line" ]; do
    case "$line" in
        Exec=*) printf 'Exec=%s\n' "$exec_value" ;;
        TryExec=*) printf 'TryExec=%s\n' "$tryexec_value" ;;
        *) printf '%s\n' "$line" ;;
    esac
done <"$here/share/applications/$entry_name" >"$entry"
chmod 644 "$entry"

for icon in "$here"/share/icons/hicolor/*/apps/skyknight.*; do
    [ -f "$icon" ] || continue
    put_file "$icon" "$icons/${icon#"$here"/share/icons/hicolor/}" 644
done
refresh_icon_cache

printf 'f %s\n' "$manifest" >>"$log"
cp "$log" "$manifest.tmp"
mv "$manifest.tmp" "$manifest"
done_ok=1

echo "Skyknight is installed: start it from the desktop's menu or with $launcher"
case ":${PATH:-}:" in
    *":$bin_dir:"*) ;;
    *) echo "($bin_dir is not on your PATH: add it there to start skyknight by name)" ;;
esac
echo "To remove it: $lib_dir/uninstall.sh"

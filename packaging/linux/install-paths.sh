# Where install.sh puts Skyknight and how uninstall.sh finds it; sourced by both.

fail() {
    echo "skyknight install: $*" >&2
    exit 1
}

case "${HOME:-}" in
    /*) ;;
    *) fail "HOME is not set to an absolute path" ;;
esac
# The manifest is one path a line, and desktop entries cannot hold control characters.
case "$HOME" in
    *[[:cntrl:]]*) fail "HOME holds a control character; nothing was changed" ;;
esac

# XDG_DATA_HOME counts only when it is absolute, as the XDG rules say.
data_home="$HOME/.local/share"
case "${XDG_DATA_HOME:-}" in
    /*)
        case "$XDG_DATA_HOME" in
            *[[:cntrl:]]*) fail "XDG_DATA_HOME holds a control character; nothing was changed" ;;
        esac
        data_home=${XDG_DATA_HOME%/}
        ;;
esac

lib_dir="$HOME/.local/lib/skyknight"
bin_dir="$HOME/.local/bin"
launcher="$bin_dir/skyknight"
apps_dir="$data_home/applications"
# The desktop entry is named by the game's reverse-DNS application id.
entry_name=example.skyknight.Skyknight.desktop
entry="$apps_dir/$entry_name"
# Where installs of earlier versions put it; still taken away when they are replaced or removed.
old_entry="$apps_dir/skyknight.desktop"
icons="$data_home/icons/hicolor"
manifest="$lib_dir/installed-files"

# A word for the shell, single-quoted.
sh_quote() {
    printf "'%s'" "$(printf '%s' "$1" | sed "s/'/'\\\\''/g")"
}

# A string value of a desktop entry: backslashes doubled.
desktop_escape() {
    printf '%s' "$1" | sed 's/\\/\\\\/g'
}

# A program path as an Exec argument: double-quoted with \ " ` $ escaped inside, % doubled, and
# then escaped once more as a string value.
desktop_exec_quote() {
    desktop_escape "\"$(printf '%s' "$1" | sed 's/[\\"`$]/\\&/g; s/%/%%/g')\""
}

# Only paths in the places the install writes to are ever taken away, whatever a manifest says.
ours() {
    case "$1" in
        "$lib_dir" | "$lib_dir"/* | "$launcher" | "$entry" | "$old_entry" | "$icons"/*) return 0 ;;
        "$HOME/.local" | "$HOME/.local/lib" | "$bin_dir" | "$data_home" | "$apps_dir" | "$data_home/icons" | "$icons") return 0 ;;
    esac
    return 1
}

# Takes away the files of a manifest, then the folders it made, deepest first, if they are empty.
remove_listed() {
    [ -f "$1" ] || return 0
    while IFS= read -r line; do
        kind=${line%% *}
        path=${line#* }
        [ "$kind" = f ] || continue
        ours "$path" || continue
        if [ -f "$path" ] || [ -L "$path" ]; then rm -f "$path"; fi
    done <"$1"
    sed -n 's/^d //p' "$1" | sed '1!G;h;$!d' | while IFS= read -r dir; do
        ours "$dir" || continue
        rmdir "$dir" 2>/dev/null || true
    done
}

# A desktop that keeps an icon cache in the user's hicolor folder sees a new icon once the cache
# is brought up to date; without a cache there is nothing to do.
refresh_icon_cache() {
    if [ -f "$icons/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
        gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
    fi
}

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

# A folder as the manifest writes it, doubled and trailing slashes dropped. The uninstall takes
# only plain paths, so a "." or ".." in it would leave the whole install behind.
plain_root() { # name value
    set -- "$1" "$(printf '%s' "$2" | sed 's#//*#/#g; s#/$##')"
    case "$2/" in
        */./* | */../*) fail "$1 holds a . or .. folder; nothing was changed" ;;
    esac
    printf '%s' "$2"
}
home=$(plain_root HOME "$HOME")

# XDG_DATA_HOME counts only when it is absolute, as the XDG rules say.
data_home="$home/.local/share"
case "${XDG_DATA_HOME:-}" in
    /*)
        case "$XDG_DATA_HOME" in
            *[[:cntrl:]]*) fail "XDG_DATA_HOME holds a control character; nothing was changed" ;;
        esac
        data_home=$(plain_root XDG_DATA_HOME "$XDG_DATA_HOME")
        ;;
esac

lib_dir="$home/.local/lib/skyknight"
bin_dir="$home/.local/bin"
launcher="$bin_dir/skyknight"
apps_dir="$data_home/applications"
# The desktop entry is named by the game's reverse-DNS application id; the icon keeps the
# game's own name, as the entry's Icon= and the window's class have it.
entry_name=example.skyknight.Skyknight.desktop
entry="$apps_dir/$entry_name"
icon_name=skyknight
# Where installs of earlier versions put the entry; still taken away when they are replaced or removed.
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

# The manifest is outside text by the time it is read back: every line that is not one of ours is
# left alone and reported, one line each on standard error, control characters shown as ?.
refused=0
refuse() { # why text
    refused=$((refused + 1))
    printf 'skyknight uninstall: left alone, %s: %s\n' "$1" "$(printf '%s' "$2" | sed 's/[[:cntrl:]]/?/g')" >&2
}

# A path in the one form the install writes: absolute, no "." or "..", no doubled or trailing slash.
plain_path() {
    case "$1" in
        /*) ;;
        *) return 1 ;;
    esac
    case "$1" in
        *//* | */ | */./* | */../* | */. | */.. | *[[:cntrl:]]*) return 1 ;;
    esac
    return 0
}

# One name in a folder: not empty, no slash.
one_name() {
    case "$1" in
        "" | */*) return 1 ;;
    esac
    return 0
}

# Whether a plain path is a file the install puts in place: anything in the program's folder, the
# launcher, the desktop entry (or an earlier version's), or an icon of ours in one size of the theme.
our_file() {
    case "$1" in
        "$lib_dir"/* | "$launcher" | "$entry" | "$old_entry") return 0 ;;
        "$icons"/*/apps/*)
            set -- "${1#"$icons"/}" "$icon_name"
            set -- "${1%%/apps/*}" "${1#*/apps/}" "$2"
            if one_name "$1" && one_name "$2"; then
                case "$2" in "$3".*) return 0 ;; esac
            fi
            ;;
    esac
    return 1
}

# Whether a plain path is a folder the install may make: the program's folder and those in it, and
# the user's usual folders on the way to the launcher, the entry and the icons.
our_folder() {
    case "$1" in
        "$lib_dir" | "$lib_dir"/*) return 0 ;;
        "$home/.local" | "$home/.local/lib" | "$bin_dir" | "$data_home" | "$apps_dir" | "$data_home/icons" | "$icons") return 0 ;;
        "$icons"/*)
            set -- "${1#"$icons"/}"
            case "$1" in */apps) set -- "${1%/apps}" ;; esac
            one_name "$1" && return 0
            ;;
    esac
    return 1
}

# Whether a folder on the way to a path, below the home folder (or below the data folder when that
# is elsewhere), is a link: what is taken away through it would be somewhere else.
through_link() {
    case "$1" in
        "$home"/*) set -- "${1#"$home"/}" "$home" ;;
        "$data_home"/*) set -- "${1#"$data_home"/}" "$data_home" ;;
        *) return 1 ;;
    esac
    while :; do
        case "$1" in */*) ;; *) return 1 ;; esac
        set -- "${1#*/}" "$2/${1%%/*}"
        [ -L "$2" ] && return 0
    done
}

# Takes away the files of a manifest, then the folders it made, deepest first, if they are empty.
# Only entries naming what the install puts in place, by a plain path, through no linked folder and
# of the kind listed, are acted on.
remove_listed() {
    [ -f "$1" ] || return 0
    folders=
    while IFS= read -r line || [ -n "$line" ]; do
        [ -n "$line" ] || continue
        kind=${line%% *}
        path=${line#* }
        if [ "$path" = "$line" ] || { [ "$kind" != f ] && [ "$kind" != d ]; }; then
            refuse "not an entry of the list" "$line"
        elif ! plain_path "$path"; then
            refuse "not a plain absolute path" "$path"
        elif [ "$kind" = f ] && ! our_file "$path"; then
            refuse "not a file the install puts in place" "$path"
        elif [ "$kind" = d ] && ! our_folder "$path"; then
            refuse "not a folder the install makes" "$path"
        elif through_link "$path"; then
            refuse "a folder on its way is a link" "$path"
        elif [ "$kind" = f ]; then
            if [ -L "$path" ] || { [ -e "$path" ] && [ ! -f "$path" ]; }; then
                refuse "listed as a file but is a folder or a link" "$path"
            elif [ -f "$path" ]; then
                rm -f "$path"
            fi
        elif [ -L "$path" ] || { [ -e "$path" ] && [ ! -d "$path" ]; }; then
            refuse "listed as a folder but is a file or a link" "$path"
        elif [ -d "$path" ]; then
            folders="$path
$folders"
        fi
    done <"$1"
    # The install lists a folder before those in it, so this is deepest first; one that is not
    # empty stays.
    while IFS= read -r dir; do
        [ -n "$dir" ] || continue
        if [ -d "$dir" ] && [ ! -L "$dir" ] && ! through_link "$dir"; then
            rmdir "$dir" 2>/dev/null || true
        fi
    done <<EOF
$folders
EOF
}

# A desktop that keeps an icon cache in the user's hicolor folder sees a new icon once the cache
# is brought up to date; without a cache there is nothing to do.
refresh_icon_cache() {
    if [ -f "$icons/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
        gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
    fi
}

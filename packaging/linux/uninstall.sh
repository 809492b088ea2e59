#!/bin/sh
# Takes away what install.sh put in place for this user, as its manifest
# (~/.local/lib/skyknight/installed-files) lists it: the program, the launcher, the desktop entry,
# the icons and the folders the install made, if nothing else has been put in them since.
# A line naming anything else (a path outside those places, one with "." or "..", one reached
# through a linked folder, a file where a folder is listed or the other way round) is left alone
# and reported on standard error. Saved games and settings (~/.local/share/skyknight,
# ~/.config/skyknight) are kept.
set -eu

here=$(cd "$(dirname "$0")" && pwd -P)
. "$here/install-paths.sh"

quiet=0
[ "${1:-}" = --quiet ] && quiet=1

if [ ! -f "$manifest" ]; then
    [ "$quiet" -eq 1 ] || echo "Skyknight is not installed for this user (no $manifest): nothing to remove"
    exit 0
fi

# The manifest is read from a copy: it lists itself among the files to take away.
listed=$(mktemp "${TMPDIR:-/tmp}/skyknight-uninstall.XXXXXX")
trap 'rm -f "$listed"' EXIT
cp "$manifest" "$listed"
remove_listed "$listed"
refresh_icon_cache

[ "$quiet" -eq 1 ] && exit 0
if [ "$refused" -gt 0 ]; then
    echo "Skyknight is removed; $refused line(s) of its list named something else and were left alone (see above); your saved games and settings are kept"
else
    echo "Skyknight is removed; your saved games and settings are kept"
fi

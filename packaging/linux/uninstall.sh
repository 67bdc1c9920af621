#!/bin/sh
# Removes what install.sh put in place: the game's folder, its icon and its desktop entry.
# The saved game, the log and the window's place stay where they are.
set -eu

usage() {
    cat <<'EOF'
Usage: uninstall.sh [--prefix DIR]

  --prefix DIR    the game's folder given to install.sh (default: the folder this script is in when
                  it is an installed game's, else $XDG_DATA_HOME/vintoska/app or ~/.local/share/vintoska/app)

The saved game is kept; delete $XDG_DATA_HOME/vintoska (else ~/.local/share/vintoska) to remove it too.
EOF
}

fail() {
    printf 'uninstall.sh: %s\n' "$*" >&2
    exit 1
}

EXE=Vintoska.Desktop
MARKER=.vintoska-app
here=$(CDPATH='' cd -- "$(dirname -- "$0")" && pwd)

prefix=
while [ $# -gt 0 ]; do
    case "$1" in
        --prefix) [ $# -ge 2 ] || fail "--prefix needs a folder"; prefix=$2; shift 2 ;;
        -h|--help) usage; exit 0 ;;
        *) usage >&2; fail "unknown argument: $1" ;;
    esac
done

data_home=${XDG_DATA_HOME:-}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac

if [ -n "$prefix" ]; then
    case "$prefix" in /*) app=$prefix ;; *) app=$(pwd)/$prefix ;; esac
elif [ -f "$here/$MARKER" ]; then
    app=$here
else
    app=$data_home/vintoska/app
fi

removed=0
if [ -f "$app/$MARKER" ]; then
    rm -rf -- "$app"
    printf 'Removed %s\n' "$app"
    removed=1
elif [ -e "$app" ]; then
    fail "$app holds no Vintoska install (no $MARKER in it); nothing was removed"
fi

entry=$data_home/applications/vintoska.desktop
icon=$data_home/icons/hicolor/256x256/apps/vintoska.png
# The entry is the game's only while it starts this folder's executable.
if [ -f "$entry" ] && grep -qxF "TryExec=$(printf '%s' "$app/$EXE" | sed 's/\\/\\\\/g')" "$entry"; then
    rm -f -- "$entry" "$icon"
    printf 'Removed %s and %s\n' "$entry" "$icon"
    removed=1
    if command -v update-desktop-database >/dev/null 2>&1; then
        update-desktop-database -q "$data_home/applications" 2>/dev/null || true
    fi
fi

[ "$removed" = 1 ] || printf 'No Vintoska install found at %s\n' "$app"
printf 'The saved game is kept in %s (or the --data-dir you played with).\n' "$data_home/vintoska"

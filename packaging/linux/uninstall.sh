#!/bin/sh
# Removes what install.sh put in place: the game's folder, its icons, its desktop entry and its
# software-centre record, and cancels the pending return reminder. The saved game, the log and the
# window's place stay where they are.
set -eu

usage() {
    cat <<'USAGE'
Usage: uninstall.sh [--prefix DIR]

  --prefix DIR    the game's folder given to install.sh (default: the folder this script is in when
                  it is an installed game's, else ~/.local/lib/vintoska)

The saved game is kept; delete $XDG_DATA_HOME/vintoska (else ~/.local/share/vintoska) to remove it too.
USAGE
}

fail() {
    printf 'uninstall.sh: %s\n' "$*" >&2
    exit 1
}

EXE=Vintoska.Desktop
MARKER=.vintoska-app
ID=games.vintoska.Vintoska
SIZES="16 24 32 48 64 128 256 512"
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
elif [ ! -e "$HOME/.local/lib/vintoska" ] && [ -f "$data_home/vintoska/app/$MARKER" ]; then
    # Where an earlier version installed the game.
    app=$data_home/vintoska/app
else
    app=$HOME/.local/lib/vintoska
fi

removed=0
if [ -f "$app/$MARKER" ]; then
    # The timer would start a program that is no longer there; the game cancels its own reminder.
    if [ -x "$app/$EXE" ]; then
        "$app/$EXE" --cancel-reminder || printf 'uninstall.sh: the pending reminder could not be cancelled\n' >&2
    fi
    rm -rf -- "$app"
    printf 'Removed %s\n' "$app"
    removed=1
elif [ -e "$app" ]; then
    fail "$app holds no Vintoska install (no $MARKER in it); nothing was removed"
fi

apps=$data_home/applications
icons=$data_home/icons/hicolor
try_line="TryExec=$(printf '%s' "$app/$EXE" | sed 's/\\/\\\\/g')"
# An entry is the game's only while it starts this folder's executable.
for entry in "$apps/$ID.desktop" "$apps/vintoska.desktop"; do
    [ -f "$entry" ] && grep -qxF "$try_line" "$entry" || continue
    rm -f -- "$entry"
    printf 'Removed %s\n' "$entry"
    if [ "$entry" = "$apps/$ID.desktop" ]; then
        for size in $SIZES; do rm -f -- "$icons/${size}x${size}/apps/$ID.png"; done
        rm -f -- "$data_home/metainfo/$ID.metainfo.xml"
        printf 'Removed the icons from %s and the record from %s\n' "$icons" "$data_home/metainfo"
    else
        rm -f -- "$icons/256x256/apps/vintoska.png"
    fi
    removed=1
done
if [ "$removed" = 1 ] && command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$apps" 2>/dev/null || true
fi

[ "$removed" = 1 ] || printf 'No Vintoska install found at %s\n' "$app"
printf 'The saved game is kept in %s (or the --data-dir you played with).\n' "$data_home/vintoska"

#!/bin/sh
# Installs Vintoska for the current user: the published game folder (apart from the saved game),
# its icon in the hicolor theme at every size, a desktop entry and the software-centre record, so it
# shows in the applications menu. Nothing is downloaded.
set -eu

usage() {
    cat <<'EOF'
Usage: packaging/linux/install.sh [--from FOLDER] [--prefix DIR]

  --from FOLDER   install this already-published folder (default: publish the game now with
                  dotnet publish src/Vintoska.Desktop -c Release -r linux-x64 into artifacts/linux-x64)
  --prefix DIR    put the game's folder here (default: ~/.local/lib/vintoska)

The icons go to $XDG_DATA_HOME/icons/hicolor/NxN/apps/games.vintoska.Vintoska.png (16 to 512 pixels),
the desktop entry to $XDG_DATA_HOME/applications/games.vintoska.Vintoska.desktop and the software-centre
record to $XDG_DATA_HOME/metainfo (else under ~/.local/share). The saved game is not touched.
Uninstall with uninstall.sh in the game's folder (or packaging/linux/uninstall.sh).
EOF
}

fail() {
    printf 'install.sh: %s\n' "$*" >&2
    exit 1
}

EXE=Vintoska.Desktop
MARKER=.vintoska-app
ID=games.vintoska.Vintoska
SIZES="16 24 32 48 64 128 256 512"
here=$(CDPATH='' cd -- "$(dirname -- "$0")" && pwd)
repo=$(CDPATH='' cd -- "$here/../.." && pwd)

from=
prefix=
while [ $# -gt 0 ]; do
    case "$1" in
        --from) [ $# -ge 2 ] || fail "--from needs a folder"; from=$2; shift 2 ;;
        --prefix) [ $# -ge 2 ] || fail "--prefix needs a folder"; prefix=$2; shift 2 ;;
        -h|--help) usage; exit 0 ;;
        *) usage >&2; fail "unknown argument: $1" ;;
    esac
done

# XDG_DATA_HOME counts only when it is an absolute path.
data_home=${XDG_DATA_HOME:-}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac

absolute() {
    case "$1" in /*) printf '%s\n' "$1" ;; *) printf '%s/%s\n' "$(pwd)" "$1" ;; esac
}

# A desktop entry cannot hold a line break in a value, and GLib's menus refuse an Exec with a
# % in its path even when it is doubled as the entry format asks.
newline='
'
case "${from}${prefix}${data_home}${HOME}" in *"$newline"*) fail "a folder name with a line break cannot go in a desktop entry" ;; esac
case "${prefix}${data_home}${HOME}" in *%*) fail "a folder name with % in it cannot be started from the applications menu; pick another" ;; esac

if [ -z "$from" ]; then
    command -v dotnet >/dev/null 2>&1 || fail "dotnet is not installed; install the .NET 10 SDK or give --from a published folder"
    from=$repo/artifacts/linux-x64
    printf 'Publishing the game into %s ...\n' "$from"
    dotnet publish "$repo/src/Vintoska.Desktop" -c Release -r linux-x64 -o "$from" -nologo -v quiet \
        || fail "dotnet publish failed"
fi
from=$(CDPATH='' cd -- "$from" 2>/dev/null && pwd) || fail "no folder $from"
if [ ! -f "$from/$EXE" ] || [ ! -x "$from/$EXE" ]; then
    fail "$from is not a published game folder (no executable $EXE in it)"
fi

app=$(absolute "${prefix:-$HOME/.local/lib/vintoska}")
case "$app" in "$from"|"$from"/*) fail "the game's folder $app cannot be inside the published folder $from" ;; esac
case "$from" in "$app"/*) fail "the published folder $from cannot be inside the game's folder $app" ;; esac

# Replace only a folder this script made (or an empty one), never something else of the user's.
if [ -e "$app" ]; then
    [ -d "$app" ] || fail "$app exists and is not a folder"
    if [ -f "$app/$MARKER" ]; then
        rm -rf -- "$app"
    elif [ -n "$(ls -A -- "$app")" ]; then
        fail "$app is not empty and holds no Vintoska install; give --prefix an empty or new folder"
    fi
fi
mkdir -p -- "$app"
cp -R -- "$from/." "$app/"
cp -- "$here/uninstall.sh" "$app/uninstall.sh"
chmod +x "$app/uninstall.sh" "$app/$EXE"
printf '%s\n' "Vintoska was installed here by install.sh; uninstall.sh removes this folder." > "$app/$MARKER"

# An install of an earlier version kept the game inside the save's folder, under another entry
# name; it goes, so the menu does not show the game twice (the saved game beside it stays).
old_app=$data_home/vintoska/app
if [ "$old_app" != "$app" ] && [ -f "$old_app/$MARKER" ]; then
    rm -rf -- "$old_app"
    rm -f -- "$data_home/applications/vintoska.desktop" "$data_home/icons/hicolor/256x256/apps/vintoska.png"
    printf 'Removed the earlier install in %s\n' "$old_app"
fi

# The theme looks icons up by name at the size it needs; the game draws each size itself.
icons=$data_home/icons/hicolor
for size in $SIZES; do
    icon=$icons/${size}x${size}/apps/$ID.png
    mkdir -p -- "$(dirname -- "$icon")"
    "$app/$EXE" --write-icon "$icon" --icon-size "$size" || fail "the icon could not be written to $icon"
done

# Values of a desktop entry escape the backslash; Exec arguments are also quoted, with ", `, $
# and \ escaped inside the quotes, and % doubled.
entry_string() {
    printf '%s' "$1" | sed 's/\\/\\\\/g'
}
exec_argument() {
    quoted=$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g')
    entry_string "\"$quoted\""
}

apps=$data_home/applications
entry=$apps/$ID.desktop
mkdir -p -- "$apps"
tmp=$entry.tmp.$$
exec_value=$(exec_argument "$app/$EXE")
try_value=$(entry_string "$app/$EXE")
# The packaged entry with this folder's executable in Exec and TryExec; awk takes the values from the
# environment, so nothing in a folder name is read as awk code.
EXEC_VALUE=$exec_value TRY_VALUE=$try_value awk '
    /^Exec=/ { print "Exec=" ENVIRON["EXEC_VALUE"]; next }
    /^TryExec=/ { print "TryExec=" ENVIRON["TRY_VALUE"]; next }
    { print }
' "$here/$ID.desktop" > "$tmp" || fail "the desktop entry could not be written to $entry"
mv -f -- "$tmp" "$entry"

metainfo=$data_home/metainfo
mkdir -p -- "$metainfo"
cp -- "$here/$ID.metainfo.xml" "$metainfo/$ID.metainfo.xml"

# Menus pick the entry up by themselves; refresh the caches where the tools exist.
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" 2>/dev/null || true; fi
if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data_home/icons/hicolor/index.theme" ]; then
    gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2>/dev/null || true
fi

printf 'Installed Vintoska in %s\n  desktop entry: %s\n  icons:         %s/NxN/apps/%s.png\n' "$app" "$entry" "$icons" "$ID"
printf 'Start it from the applications menu, or run: "%s"\n' "$app/$EXE"

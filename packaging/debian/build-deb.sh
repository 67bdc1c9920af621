#!/bin/sh
# Makes vintoska_<version>_amd64.deb from the published game with dpkg-deb: the program in
# /usr/lib/vintoska, the launcher /usr/bin/vintoska, the desktop entry, the theme icons (drawn by
# the game at each size), the software-centre record and the manual page (made from the options).
set -eu

usage() {
    cat <<'USAGE'
Usage: packaging/debian/build-deb.sh [--from FOLDER] [--out DIR]

  --from FOLDER   package this already-published folder (default: publish the game now with
                  dotnet publish src/Vintoska.Desktop -c Release -r linux-x64 into artifacts/linux-x64)
  --out DIR       where the package goes (default: artifacts)

Prints the package's path on its last line.
USAGE
}

fail() {
    printf 'build-deb.sh: %s\n' "$*" >&2
    exit 1
}

ID=games.vintoska.Vintoska
EXE=Vintoska.Desktop
SIZES="16 24 32 48 64 128 256 512"
here=$(CDPATH='' cd -- "$(dirname -- "$0")" && pwd)
repo=$(CDPATH='' cd -- "$here/../.." && pwd)
linux=$repo/packaging/linux

from=
out=$repo/artifacts
while [ $# -gt 0 ]; do
    case "$1" in
        --from) [ $# -ge 2 ] || fail "--from needs a folder"; from=$2; shift 2 ;;
        --out) [ $# -ge 2 ] || fail "--out needs a folder"; out=$2; shift 2 ;;
        -h|--help) usage; exit 0 ;;
        *) usage >&2; fail "unknown argument: $1" ;;
    esac
done

command -v dpkg-deb >/dev/null 2>&1 || fail "dpkg-deb is not installed (Debian package dpkg)"
if [ -z "$from" ]; then
    command -v dotnet >/dev/null 2>&1 || fail "dotnet is not installed; install the .NET 10 SDK or give --from a published folder"
    from=$repo/artifacts/linux-x64
    printf 'Publishing the game into %s ...\n' "$from" >&2
    dotnet publish "$repo/src/Vintoska.Desktop" -c Release -r linux-x64 -o "$from" -nologo -v quiet -clp:ErrorsOnly >&2 \
        || fail "dotnet publish failed"
fi
from=$(CDPATH='' cd -- "$from" 2>/dev/null && pwd) || fail "no folder $from"
[ -x "$from/$EXE" ] || fail "$from is not a published game folder (no executable $EXE in it)"

version=$("$from/$EXE" --version | sed -n 's/^vintoska //p')
case "$version" in [0-9]*) ;; *) fail "the game did not tell its version" ;; esac

mkdir -p -- "$out"
out=$(CDPATH='' cd -- "$out" && pwd)
stage=$(mktemp -d "${TMPDIR:-/tmp}/vintoska-deb.XXXXXX")
trap 'rm -rf -- "$stage"' EXIT
root=$stage/root
umask 022

# The program: files readable by all, only the executable executable.
lib=$root/usr/lib/vintoska
mkdir -p -- "$lib" "$root/usr/bin"
cp -R -- "$from/." "$lib/"
find "$lib" -type d -exec chmod 755 {} +
find "$lib" -type f -exec chmod 644 {} +
chmod 755 "$lib/$EXE"
# Native libraries built elsewhere keep their symbol tables; a player needs none of them.
if command -v strip >/dev/null 2>&1; then
    for so in "$lib"/*.so; do
        strip --remove-section=.comment --remove-section=.note --strip-unneeded "$so" 2>/dev/null \
            || printf 'build-deb.sh: %s left as it is (strip failed)\n' "$so" >&2
    done
fi
# The launcher on every PATH (root's too), and where games go by Debian's rules.
mkdir -p -- "$root/usr/games"
ln -s ../lib/vintoska/$EXE "$root/usr/bin/vintoska"
ln -s ../lib/vintoska/$EXE "$root/usr/games/vintoska"

share=$root/usr/share
install -D -m 644 "$linux/$ID.desktop" "$share/applications/$ID.desktop"
install -D -m 644 "$linux/$ID.metainfo.xml" "$share/metainfo/$ID.metainfo.xml"
for size in $SIZES; do
    icon=$share/icons/hicolor/${size}x${size}/apps/$ID.png
    mkdir -p -- "$(dirname -- "$icon")"
    "$from/$EXE" --write-icon "$icon" --icon-size "$size" || fail "the $size px icon could not be drawn"
    chmod 644 "$icon"
done

mkdir -p -- "$share/man/man6"
"$from/$EXE" --man-page | gzip -9n > "$share/man/man6/vintoska.6.gz"

doc=$share/doc/vintoska
mkdir -p -- "$doc"
install -m 644 "$here/copyright" "$doc/copyright"
date=$(git -C "$repo" log -1 --format=%aD 2>/dev/null || date -R)
printf 'vintoska (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- The Vintoska developers <developers@vintoska.games>  %s\n' \
    "$version" "$version" "$date" | gzip -9n > "$doc/changelog.gz"
chmod 644 "$doc/copyright" "$doc/changelog.gz" "$share/man/man6/vintoska.6.gz"

# Findings that are what a self-contained .NET program is; each says why.
install -D -m 644 "$here/lintian-overrides" "$share/lintian/overrides/vintoska"

mkdir -p -- "$root/DEBIAN"
size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" "$here/control.in" > "$root/DEBIAN/control"

(cd "$root" && find usr -type f -exec md5sum {} + | LC_ALL=C sort -k2 > DEBIAN/md5sums)
chmod 644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"

deb=$out/vintoska_${version}_amd64.deb
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >&2
printf '%s\n' "$deb"

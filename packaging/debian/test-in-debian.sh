#!/bin/sh
# Installs the package into a fresh minimal Debian root with apt, as a player would, starts the game
# there (--version, and drawing its icon, which needs its own code, ICU and zlib), then removes the
# package and checks nothing of it is left. Needs root (debootstrap, chroot, a /proc mount) and the
# Debian mirror; without them it says why it is skipped and ends with 0.
#
# The minimal root is made once with debootstrap and kept as a tar file (refreshed after a week);
# every run unpacks a new copy of it, so each install starts from a clean system.
set -eu

usage() {
    cat <<'USAGE'
Usage: packaging/debian/test-in-debian.sh PACKAGE.deb

  VINTOSKA_DEBIAN_SUITE   the release to install into (default: bookworm)
  VINTOSKA_DEBIAN_MIRROR  its mirror (default: http://deb.debian.org/debian)
  VINTOSKA_DEBROOT_CACHE  the kept minimal root (default: /var/tmp/vintoska-debroot-SUITE.tar)
USAGE
}

fail() {
    printf 'test-in-debian.sh: %s\n' "$*" >&2
    exit 1
}

skip() {
    printf 'test-in-debian.sh: skipped: %s\n' "$*"
    exit 0
}

[ $# -eq 1 ] || { usage >&2; exit 2; }
case "$1" in -h|--help) usage; exit 0 ;; esac
deb=$1
[ -f "$deb" ] || fail "no package $deb"
package=$(dpkg-deb -f "$deb" Package)
version=$(dpkg-deb -f "$deb" Version)

[ "$(id -u)" = 0 ] || skip "needs root for debootstrap, chroot and mounting /proc"
command -v debootstrap >/dev/null 2>&1 || skip "debootstrap is not installed (apt-get install debootstrap)"

suite=${VINTOSKA_DEBIAN_SUITE:-bookworm}
mirror=${VINTOSKA_DEBIAN_MIRROR:-http://deb.debian.org/debian}
cache=${VINTOSKA_DEBROOT_CACHE:-/var/tmp/vintoska-debroot-$suite.tar}

root=$(mktemp -d /var/tmp/vintoska-debroot.XXXXXX)
mounted=
cleanup() {
    if [ -n "$mounted" ]; then umount "$root/proc" 2>/dev/null || umount -l "$root/proc" 2>/dev/null || true; fi
    rm -rf --one-file-system -- "$root"
}
trap cleanup EXIT
trap 'exit 1' INT TERM HUP

started=$(date +%s)
if [ -f "$cache" ] && [ -z "$(find "$cache" -mtime +7 2>/dev/null)" ]; then
    tar -xf "$cache" -C "$root"
    printf 'Unpacked the minimal %s root kept in %s\n' "$suite" "$cache"
else
    printf 'Making a minimal %s root with debootstrap ...\n' "$suite"
    if ! debootstrap --variant=minbase "$suite" "$root" "$mirror" > "$root.log" 2>&1; then
        tail -n 20 "$root.log" >&2
        rm -f -- "$root.log"
        skip "debootstrap could not make a $suite root from $mirror (see above)"
    fi
    rm -f -- "$root.log"
    rm -rf -- "$root/var/cache/apt/archives/"*.deb
    tar -cf "$cache.tmp.$$" -C "$root" . && mv -f -- "$cache.tmp.$$" "$cache"
fi
printf 'The root is ready after %s s\n' "$(( $(date +%s) - started ))"

in_root() {
    chroot "$root" /usr/bin/env -i PATH=/usr/sbin:/usr/bin:/sbin:/bin HOME=/root LANG=C.UTF-8 DEBIAN_FRONTEND=noninteractive "$@"
}

cp -- /etc/resolv.conf "$root/etc/resolv.conf" 2>/dev/null || true
mount -t proc proc "$root/proc"
mounted=1
cp -- "$deb" "$root/tmp/$package.deb"

in_root apt-get update -q > "$root/tmp/apt.log" 2>&1 || { cat "$root/tmp/apt.log" >&2; skip "apt-get update could not reach $mirror from the $suite root"; }
if ! in_root apt-get install -y -q --no-install-recommends "/tmp/$package.deb" > "$root/tmp/apt.log" 2>&1; then
    cat "$root/tmp/apt.log" >&2
    fail "apt could not install $deb into a fresh $suite root"
fi
printf 'Installed %s %s with: %s\n' "$package" "$version" "$(grep -c '^Setting up' "$root/tmp/apt.log") packages set up"

said=$(in_root /usr/bin/vintoska --version) || fail "/usr/bin/vintoska --version failed"
[ "$said" = "vintoska $version" ] || fail "/usr/bin/vintoska --version said '$said', not 'vintoska $version'"
printf '/usr/bin/vintoska --version: %s\n' "$said"
in_root /usr/bin/vintoska --write-icon /tmp/icon.png --icon-size 48 || fail "the installed game could not draw its icon"
[ -s "$root/tmp/icon.png" ] || fail "the installed game wrote no icon"
[ -f "$root/usr/share/icons/hicolor/512x512/apps/games.vintoska.Vintoska.png" ] || fail "the theme icons are not installed"
[ -f "$root/usr/share/applications/games.vintoska.Vintoska.desktop" ] || fail "the desktop entry is not installed"

in_root apt-get purge -y -q "$package" > "$root/tmp/apt.log" 2>&1 || { cat "$root/tmp/apt.log" >&2; fail "apt could not remove $package"; }
if in_root dpkg -s "$package" >/dev/null 2>&1; then fail "$package is still known to dpkg after removal"; fi
for left in usr/lib/vintoska usr/bin/vintoska usr/games/vintoska usr/share/applications/games.vintoska.Vintoska.desktop \
    usr/share/metainfo/games.vintoska.Vintoska.metainfo.xml usr/share/man/man6/vintoska.6.gz usr/share/doc/vintoska; do
    if [ -e "$root/$left" ] || [ -L "$root/$left" ]; then fail "/$left is left after removing $package"; fi
done
if find "$root/usr/share/icons" -name 'games.vintoska.Vintoska*' 2>/dev/null | grep -q .; then fail "icons are left after removing $package"; fi
printf 'Removed %s cleanly; the whole check took %s s\n' "$package" "$(( $(date +%s) - started ))"

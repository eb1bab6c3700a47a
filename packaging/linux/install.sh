#!/bin/sh
# Installs ScoopKitchen for this user under ~/.local (or $PREFIX): the program, a start command,
# the menu entry and the icons. "./install.sh --uninstall" removes them again; stored settings and
# saved pictures (~/.local/share/ScoopKitchen) are left alone.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
lib="$prefix/lib/scoopkitchen"
bin="$prefix/bin/scoopkitchen"
apps="$prefix/share/applications"
icons="$prefix/share/icons/hicolor"

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$lib"
  rm -f "$bin" "$apps/scoopkitchen.desktop"
  for s in 48 128 256; do rm -f "$icons/${s}x${s}/apps/scoopkitchen.png"; done
  echo "ScoopKitchen removed from $prefix"
  exit 0
fi

mkdir -p "$lib" "$prefix/bin" "$apps"
# A fresh copy each time, so files of an older version do not linger.
rm -rf "$lib"
mkdir -p "$lib"
cp -R "$here/." "$lib/"
chmod +x "$lib/ScoopKitchen"
ln -sf "$lib/ScoopKitchen" "$bin"
sed "s|@EXEC@|\"$lib/ScoopKitchen\"|" "$here/scoopkitchen.desktop" > "$apps/scoopkitchen.desktop"
for s in 48 128 256; do
  mkdir -p "$icons/${s}x${s}/apps"
  cp "$here/icons/${s}x${s}.png" "$icons/${s}x${s}/apps/scoopkitchen.png"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
echo "ScoopKitchen installed in $lib"
echo "Start it from the desktop's menu (Games), or with: $bin"

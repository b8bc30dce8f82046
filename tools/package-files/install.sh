#!/bin/sh
# Installs Bus Route for this user: the game to ~/.local/share/busroute-game, a "busroute" command
# in ~/.local/bin, and the menu entry and icon where the desktop looks for them (XDG folders).
#   sh install.sh              install (or update) from the folder this script is in
#   sh install.sh --uninstall  remove what it installed (your progress stays)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-}
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
game="$data/busroute-game"
bin="$HOME/.local/bin"
apps="$data/applications"
icons="$data/icons/hicolor"

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$game"
  rm -f "$bin/busroute" "$apps/busroute.desktop"
  for s in 256 128 64 48; do rm -f "$icons/${s}x${s}/apps/busroute.png"; done
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
  echo "Bus Route removed (your progress in $data/busroute is kept)."
  exit 0
fi
if [ -n "${1:-}" ]; then echo "usage: sh install.sh [--uninstall]" >&2; exit 2; fi
if [ ! -x "$here/busroute" ]; then echo "install.sh: busroute not found beside this script in $here" >&2; exit 1; fi

if [ "$here" != "$game" ]; then
  rm -rf "$game.new"
  mkdir -p "$game.new"
  cp -R "$here/." "$game.new/"
  rm -rf "$game"
  mv "$game.new" "$game"
fi
mkdir -p "$bin" "$apps"
ln -sf "$game/busroute" "$bin/busroute"
for s in 256 128 64 48; do
  mkdir -p "$icons/${s}x${s}/apps"
  cp "$game/icons/busroute-$s.png" "$icons/${s}x${s}/apps/busroute.png"
done
# the menu entry names the installed program by its full path, quoted for spaces
sed "s|^Exec=.*|Exec=\"$game/busroute\"|; s|^TryExec=.*|TryExec=$game/busroute|" "$game/busroute.desktop" > "$apps/busroute.desktop"
chmod 644 "$apps/busroute.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
echo "Bus Route installed: start it from your desktop's menu, or run busroute ($bin/busroute)."
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; add it to run busroute from a terminal.)";; esac

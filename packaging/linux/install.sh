#!/bin/sh
# Installs Spindrome for this user: the game into ~/.local/lib/spindrome, the command ~/.local/bin/spindrome, a menu
# entry and its icons. Run it from the unpacked archive; run it again to update. uninstall.sh takes it away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
lib="$HOME/.local/lib/spindrome"
bin="$HOME/.local/bin"
share="${XDG_DATA_HOME:-$HOME/.local/share}"

[ -x "$here/spindrome" ] || { echo "install.sh: run it from the unpacked Spindrome archive (no spindrome beside it)" >&2; exit 1; }

# A fresh copy each time: files of an older version do not linger.
rm -rf "$lib"
mkdir -p "$lib" "$bin" "$share/applications"
for f in "$here"/*; do
  case "$(basename "$f")" in
    install.sh | uninstall.sh | share | spindrome.desktop) ;;
    *) cp -R "$f" "$lib/" ;;
  esac
done
cp "$here/uninstall.sh" "$lib/uninstall.sh"
ln -sf "$lib/spindrome" "$bin/spindrome"

# The menu entry starts the installed copy by its full path: ~/.local/bin is not on every PATH.
sed "s|^Exec=.*|Exec=\"$lib/spindrome\"|" "$here/spindrome.desktop" > "$share/applications/spindrome.desktop"
(cd "$here/share/icons" && find hicolor -name 'spindrome.*' | while read -r icon; do
  mkdir -p "$share/icons/$(dirname "$icon")"
  cp "$icon" "$share/icons/$icon"
done)

# Menus and icon themes pick the new files up at once where these tools exist; elsewhere at the next log-in.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true

echo "Spindrome is installed: it is in the menu under Games, and 'spindrome' starts it ($bin/spindrome)."
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; the menu entry works anyway.)" ;; esac

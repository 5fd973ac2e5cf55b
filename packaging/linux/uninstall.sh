#!/bin/sh
# Takes away what install.sh put in ~/.local. The game's own data (settings, coins, scores, the log) stays in
# ${XDG_DATA_HOME:-~/.local/share}/spindrome: delete that folder too to forget everything.
set -eu
share="${XDG_DATA_HOME:-$HOME/.local/share}"
rm -rf "$HOME/.local/lib/spindrome"
# Only our own link: a spindrome command from elsewhere stays.
if [ -L "$HOME/.local/bin/spindrome" ] && [ "$(readlink "$HOME/.local/bin/spindrome")" = "$HOME/.local/lib/spindrome/spindrome" ]; then
  rm -f "$HOME/.local/bin/spindrome"
fi
rm -f "$share/applications/spindrome.desktop"
find "$share/icons/hicolor" -path '*/apps/spindrome.*' -exec rm -f {} + 2>/dev/null || true
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
echo "Spindrome is uninstalled. Its data is still in $share/spindrome (delete that folder to forget everything)."

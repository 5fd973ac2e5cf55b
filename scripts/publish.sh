#!/usr/bin/env bash
# Release archives in dist/: bash scripts/publish.sh [RID...]   (no RID: linux-x64 win-x64 osx-arm64 osx-x64)
#   linux-x64  native AOT, a tar.gz with the executable, its libraries and content, spindrome.desktop, the hicolor
#              icons, install.sh (into ~/.local, with a menu entry) and uninstall.sh
#   win-x64    self-contained single file, the icon and a per-monitor DPI manifest in the .exe, in a zip
#   osx-*      self-contained inside Spindrome.app (Info.plist, the .icns), unsigned, in a zip
# Native AOT needs the platform's own linker, so Windows and macOS builds are native AOT only when this runs on
# that system; elsewhere they are self-contained (the runtime and the game's code beside the executable).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props | head -n 1)
[ -n "$version" ] || { echo "publish.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)

case "$(uname -s)" in
  Linux) host=linux ;;
  Darwin) host=osx ;;
  MINGW* | MSYS* | CYGWIN*) host=win ;;
  *) host=other ;;
esac

mkdir -p dist
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# shellcheck source=apt-install.sh
. scripts/apt-install.sh

# "need COMMAND PACKAGE [TEST]": the package, installed when its command (or TEST) is missing.
need() {
  local present=${3:-"command -v $1"}
  eval "$present" >/dev/null 2>&1 || apt_install publish.sh "$2" || exit 1
}

# Native AOT on Linux links with clang and zlib; a fresh Debian has neither.
need_aot_tools() {
  need clang clang
  need zlib zlib1g-dev "test -e /usr/include/zlib.h"
}

# dotnet publish of the game into $2 for RID $1, with any further properties.
publish() {
  local rid=$1 out=$2
  shift 2
  echo "Publishing $rid ($*)"
  dotnet publish src/Spindrome/Spindrome.csproj -c Release -r "$rid" -o "$out" -nologo -v quiet \
    -p:DebugType=none -p:DebugSymbols=false "$@"
  # Symbols stay out of the archive; the build keeps them under bin/ and obj/.
  find "$out" \( -name '*.pdb' -o -name '*.dbg' -o -name '*.dSYM' \) -prune -exec rm -rf {} +
}

# The AOT switch for a Windows or macOS build: on when this system can link it; else self-contained, trimmed (the
# game is trim clean) to the parts of the runtime it uses.
aot_for() {
  case "$1" in
    win-*) [ "$host" = win ] && echo "-p:PublishAot=true" || echo "--self-contained -p:PublishTrimmed=true -p:PublishSingleFile=true" ;;
    osx-*) [ "$host" = osx ] && echo "-p:PublishAot=true" || echo "--self-contained -p:PublishTrimmed=true" ;;
  esac
}

icons=src/Spindrome/icons

linux() {
  local rid=$1 name="spindrome-$version-$1"
  local dir="$work/$name"
  need_aot_tools
  publish "$rid" "$dir" -p:PublishAot=true
  mv "$dir/Spindrome" "$dir/spindrome"
  cp packaging/linux/spindrome.desktop packaging/linux/install.sh packaging/linux/uninstall.sh "$dir/"
  chmod +x "$dir/install.sh" "$dir/uninstall.sh" "$dir/spindrome"
  for s in 16 32 48 64 128 256 512; do
    install -D -m 644 "$icons/spindrome-$s.png" "$dir/share/icons/hicolor/${s}x${s}/apps/spindrome.png"
  done
  install -D -m 644 "$icons/spindrome.svg" "$dir/share/icons/hicolor/scalable/apps/spindrome.svg"
  tar -C "$work" -czf "dist/$name.tar.gz" "$name"
}

windows() {
  local rid=$1 name="spindrome-$version-$1"
  local dir="$work/$name/Spindrome"
  # shellcheck disable=SC2046 # the switches are words
  publish "$rid" "$dir" $(aot_for "$rid")
  need zip zip
  rm -f "dist/$name.zip"
  (cd "$work/$name" && zip -qr "$root/dist/$name.zip" Spindrome)
}

macos() {
  local rid=$1 name="spindrome-$version-$1"
  local app="$work/$name/Spindrome.app"
  # shellcheck disable=SC2046
  publish "$rid" "$app/Contents/MacOS" $(aot_for "$rid")
  mkdir -p "$app/Contents/Resources"
  cp "$icons/spindrome.icns" "$app/Contents/Resources/spindrome.icns"
  sed "s|@VERSION@|$version|g" packaging/macos/Info.plist > "$app/Contents/Info.plist"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  chmod +x "$app/Contents/MacOS/Spindrome"
  need zip zip
  rm -f "dist/$name.zip"
  # -y keeps links as links, as a bundle expects.
  (cd "$work/$name" && zip -qry "$root/dist/$name.zip" Spindrome.app)
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64) linux "$rid" ;;
    win-x64) windows "$rid" ;;
    osx-arm64 | osx-x64) macos "$rid" ;;
    *) echo "publish.sh: no release for $rid (linux-x64, win-x64, osx-arm64, osx-x64)" >&2; exit 2 ;;
  esac
done
ls -l dist/

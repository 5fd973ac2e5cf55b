# Sourced by the release scripts: "apt_install WHAT PACKAGE..." installs the Debian packages when this runs as root
# with apt-get, and otherwise says what WHAT needs and returns 1.
apt_install() {
  local what=$1
  shift
  [ $# -gt 0 ] || return 0
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing $*"
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$@" >/dev/null
  else
    echo "$what needs: $* (install them with your package manager, or run as root with apt-get)" >&2
    return 1
  fi
}

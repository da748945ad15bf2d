# Installs what a fresh Debian or Ubuntu machine lacks for building, running and testing.
# Sourced by ./run and ./test.

korva_missing_packages() {
  local missing=()
  ldconfig -p | grep -q 'libgtk-3.so.0' || missing+=(libgtk-3-0)
  ldconfig -p | grep -q 'libGL.so.1' || missing+=(libgl1 libglx-mesa0)
  # The video player: libvlc with its http, avi and decoder plugins.
  ldconfig -p | grep -q 'libvlc.so.5' || missing+=(libvlc5)
  compgen -G '/usr/lib/*/vlc/plugins/access/libhttp_plugin.so' >/dev/null || missing+=(vlc-plugin-base)
  command -v xvfb-run >/dev/null || missing+=(xvfb xauth)
  command -v xdotool >/dev/null || missing+=(xdotool)
  command -v setxkbmap >/dev/null || missing+=(x11-xkb-utils)
  command -v pdftotext >/dev/null || missing+=(poppler-utils)
  printf '%s\n' "${missing[@]}"
}

korva_ensure_deps() {
  if ! command -v dotnet >/dev/null; then
    echo "The .NET 10 SDK is missing: install it (https://dotnet.microsoft.com/download) and run again." >&2
    return 1
  fi
  local missing
  missing=$(korva_missing_packages | tr '\n' ' ')
  [ -z "${missing// }" ] && return 0
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null && sudo -n true 2>/dev/null; then sudo="sudo -n"; else
      echo "Missing system packages: $missing" >&2
      echo "Install them with: sudo apt-get install -y $missing" >&2
      return 1
    fi
  fi
  if ! command -v apt-get >/dev/null; then
    echo "Missing system packages (Debian names): $missing; install them with your package manager." >&2
    return 1
  fi
  echo "Installing: $missing" >&2
  export DEBIAN_FRONTEND=noninteractive
  # Another install may hold the package manager's lock: wait for it, up to a bound, instead of failing at once.
  local wait="${KORVA_APT_LOCK_TIMEOUT:-300}"
  $sudo apt-get -o DPkg::Lock::Timeout="$wait" update -qq >/dev/null 2>&1 || true
  # shellcheck disable=SC2086
  $sudo apt-get -o DPkg::Lock::Timeout="$wait" install -y -qq $missing >/dev/null
}

#!/usr/bin/env bash
# What ./test, ./run and .ci/run need from the machine, installed when it is missing.
#   scripts/setup.sh test   the tests: window libraries and fonts, nginx, zstd, Wine, and Xvfb when there is no display
#   scripts/setup.sh run    a windowed ./run: window libraries and fonts, and Xvfb when there is no display
# As root with apt-get at hand, missing packages are installed; otherwise it stops with one line that names
# them and the command that installs them. SETUP_AS_ROOT=0 or 1 overrides the check for root.
set -euo pipefail

purpose=${1:-}
case "$purpose" in
  test | run) ;;
  *) echo "usage: scripts/setup.sh test|run" >&2; exit 2 ;;
esac

# Each needed Debian package and how to tell it is there without asking the package manager, so a machine
# that has the same things from elsewhere passes too.
have_command() { command -v "$1" >/dev/null 2>&1; }

have_library() {
  local found
  for found in /usr/lib/*/"$1" /usr/lib64/"$1" /usr/lib/"$1" /lib/*/"$1" /lib64/"$1"; do
    [ -e "$found" ] && return 0
  done
  return 1
}

have_nginx() { have_command nginx || [ -x /usr/sbin/nginx ] || [ -x /usr/local/sbin/nginx ]; }

# Debian's wine64 puts its loader outside PATH.
have_wine() { have_command wine64 || have_command wine || [ -x /usr/lib/wine/wine64 ]; }

have_zstd() { have_command zstd || [ -x /usr/bin/zstd ] || [ -x /usr/local/bin/zstd ]; }

need() { "${@:2}" || missing+=("$1"); }

probe() {
  missing=()
  # raylib's window backend opens an OpenGL context through GLX; Xvfb serves it with Mesa's software renderer.
  need libgl1 have_library libGL.so.1
  need libgl1-mesa-dri have_library dri/swrast_dri.so
  need libx11-6 have_library libX11.so.6
  need libxrandr2 have_library libXrandr.so.2
  need libxi6 have_library libXi.so.6
  need libxcursor1 have_library libXcursor.so.1
  need libxinerama1 have_library libXinerama.so.1
  # The launch window writes Chinese texts; this is the font it draws them with.
  need fonts-droid-fallback test -e /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf

  local display=${DISPLAY:-}
  [ "$purpose" = run ] && [ -z "$display" ] && display=${WAYLAND_DISPLAY:-}
  if [ -z "$display" ]; then
    need xvfb have_command xvfb-run
    need xauth have_command xauth
  fi
  # The tests serve published trees with a real static web server.
  if [ "$purpose" = test ]; then need nginx have_nginx; fi
  # The tests check that the command-line zstd and the player read each other's patches.
  if [ "$purpose" = test ]; then need zstd have_zstd; fi
  # The tests run the Windows player that the publish tool builds.
  if [ "$purpose" = test ]; then need wine64 have_wine; fi
}

probe
[ ${#missing[@]} -eq 0 ] && exit 0

as_root=${SETUP_AS_ROOT:-}
[ -z "$as_root" ] && { [ "$EUID" -eq 0 ] && as_root=1 || as_root=0; }
install="apt-get install -y --no-install-recommends ${missing[*]}"

if [ "$as_root" != 1 ]; then
  echo "set-up: missing ${missing[*]}; install them with: sudo apt-get update && sudo $install" >&2
  exit 1
fi
if ! have_command apt-get; then
  echo "set-up: missing ${missing[*]}; apt-get is not available, so install them with this system's package manager (on Debian: $install)" >&2
  exit 1
fi

echo "== set-up: installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq
apt-get install -y -qq --no-install-recommends "${missing[@]}"

probe
if [ ${#missing[@]} -gt 0 ]; then
  echo "set-up: ${missing[*]} still missing after apt-get installed it; check that its programs are on PATH" >&2
  exit 1
fi

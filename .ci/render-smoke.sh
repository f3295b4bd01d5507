#!/usr/bin/env bash
# The window under a virtual display.
#   .ci/render-smoke.sh install   installs the Debian packages the window needs, when they are missing
#   .ci/render-smoke.sh           renders scene 0 to a PNG under xvfb-run and checks it is not blank
set -euo pipefail
cd "$(dirname "$0")/.."

# what libraylib loads at run time (it links only libc and libm; GLFW opens X11 and GL itself),
# plus the virtual display and a TrueType font for the UI text
PACKAGES=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 libxrender1 fontconfig fonts-dejavu-core)

install_missing() {
    local missing=()
    for p in "${PACKAGES[@]}"; do
        dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
    done
    if [ ${#missing[@]} -eq 0 ]; then
        echo "render smoke: display packages already installed"
        return
    fi
    echo "render smoke: installing ${missing[*]}"
    local sudo=()
    [ "$(id -u)" -ne 0 ] && sudo=(sudo)
    "${sudo[@]}" apt-get update -qq
    DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}"
}

smoke() {
    local out
    out="$(mktemp -d)"
    trap 'rm -rf "$out"' RETURN
    dotnet build src/Holdout.Desktop -c Release -v quiet -nologo
    local exe=src/Holdout.Desktop/bin/Release/net10.0/Holdout.dll
    # no display must give the hint and exit 2, never a crash
    set +e
    env -u DISPLAY -u WAYLAND_DISPLAY dotnet "$exe" --frames 1 --profile "$out/profile" 2>"$out/nodisplay.txt"
    local rc=$?
    set -e
    if [ $rc -ne 2 ] || ! grep -q -- '--headless' "$out/nodisplay.txt"; then
        echo "render smoke: without a display the game should exit 2 with a hint (got $rc)"; cat "$out/nodisplay.txt"; exit 1
    fi
    # headless runs with no display at all
    env -u DISPLAY -u WAYLAND_DISPLAY dotnet "$exe" --headless --frames 600 --profile "$out/profile"
    # scene 0 rendered for real and checked
    set +e
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$exe" --screenshot "$out/scene0.png" --frames 90 --scene 0 --profile "$out/profile" >"$out/run.txt" 2>&1
    rc=$?
    set -e
    # the sound library's complaints about a missing sound card are noise here
    grep -v '^ALSA lib' "$out/run.txt" || true
    if [ $rc -ne 0 ] || [ ! -f "$out/scene0.png" ]; then echo "render smoke: the screenshot run failed ($rc)"; exit 1; fi
    dotnet "$exe" --check-png "$out/scene0.png"
    if [ -n "${RENDER_SMOKE_KEEP:-}" ]; then cp "$out/scene0.png" "$RENDER_SMOKE_KEEP"; fi
    echo "render smoke: passed"
}

case "${1:-smoke}" in
    install) install_missing ;;
    smoke) smoke ;;
    *) echo "usage: $0 [install|smoke]" >&2; exit 2 ;;
esac

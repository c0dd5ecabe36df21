# Shared by ./run and ./test: installs the Debian packages a command needs, when they are missing.
# Usage: need_packages pkg...   (apt-get update first; as root, or through sudo when it is there)

need_packages() {
    local missing=()
    for p in "$@"; do
        dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
    done
    [ ${#missing[@]} -eq 0 ] && return 0
    local sudo=""
    if [ "$(id -u)" -ne 0 ]; then
        if command -v sudo >/dev/null 2>&1; then sudo="sudo"; else
            echo "wembo: these packages are missing and I am not root: ${missing[*]}" >&2
            echo "wembo: install them (apt-get install ${missing[*]}) and run again." >&2
            return 1
        fi
    fi
    echo "wembo: installing ${missing[*]}" >&2
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get update -q >&2
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends "${missing[@]}" >&2
}

need_dotnet() {
    if ! command -v dotnet >/dev/null 2>&1; then
        echo "wembo: the .NET SDK (dotnet, version 10) is needed and was not found on PATH." >&2
        return 1
    fi
}

# What the window needs at run time: X11 client libraries, OpenGL (Mesa's software renderer where
# there is no GPU), the sound library raylib opens, and what OpenCV's native library (films, camera,
# flashcards) links against.
RUNTIME_PACKAGES=(libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libgl1 libgl1-mesa-dri libasound2
    libgtk-3-0 libdrm2 libatomic1)
VIRTUAL_SCREEN_PACKAGES=(xvfb xauth)
# The window tests press and drag like a user, through the X server.
TEST_PACKAGES=(xdotool)

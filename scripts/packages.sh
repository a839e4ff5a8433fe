# Installs Debian packages that a script needs, only when they are missing.
# Source it, list needs with `need_package NAME...`, then call `install_needed_packages`.
# apt-get update runs at most once, and only when something has to be installed.

NEEDED_PACKAGES=()

need_package() {
    local name
    for name in "$@"; do
        if ! dpkg -s "$name" >/dev/null 2>&1; then
            NEEDED_PACKAGES+=("$name")
        fi
    done
}

install_needed_packages() {
    if [ "${#NEEDED_PACKAGES[@]}" -eq 0 ]; then
        return 0
    fi
    local sudo=()
    if [ "$(id -u)" -ne 0 ]; then
        if command -v sudo >/dev/null 2>&1; then
            sudo=(sudo)
        else
            echo "Missing packages: ${NEEDED_PACKAGES[*]} (install them as root: apt-get install ${NEEDED_PACKAGES[*]})" >&2
            return 1
        fi
    fi
    echo "Installing ${NEEDED_PACKAGES[*]}" >&2
    "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -qq </dev/null >&2 || return 1
    "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${NEEDED_PACKAGES[@]}" </dev/null >&2 || return 1
    NEEDED_PACKAGES=()
}

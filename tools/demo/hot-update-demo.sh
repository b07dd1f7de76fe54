#!/usr/bin/env bash
# The hot update, shown: builds the next release of the sample content (resource version 2001, a changed script
# bundle) into a fresh temporary folder, serves its server tree on a free loopback port, and runs the player on
# a copy of its install package that points at that port, with fresh data and cache folders there too.
# Watch the launch bar switch to "Downloading (x/yKB)"; the lobby's footer then reads "res 2001".
# It stops when the player does (close the window, or Ctrl+C); the server and the temporary folder go with it.
# Arguments are passed to the player (for example --headless --frames 300).
# SLOTHOST_PLAYER / SLOTHOST_BUNDLETOOL name built SlotHost.dll / BundleTool.dll to skip the build.
set -euo pipefail
repo="$(cd "$(dirname "$0")/../.." && pwd)"
dotnet_host="${DOTNET_HOST_PATH:-dotnet}"

player="${SLOTHOST_PLAYER:-}"
tool="${SLOTHOST_BUNDLETOOL:-}"
if [ -z "$player" ] || [ -z "$tool" ]; then
  echo "demo: building the player" >&2
  dotnet build -v quiet -nologo "$repo/src/Desktop" >&2
  player="${player:-$repo/src/Desktop/bin/Debug/net10.0/SlotHost.dll}"
  tool="${tool:-$repo/tools/BundleTool/bin/Debug/net10.0/BundleTool.dll}"
fi
install="$(dirname "$player")/install"
[ -d "$install/assetbundles" ] || { echo "demo: no install package beside $player" >&2; exit 1; }

work="$(mktemp -d "${TMPDIR:-/tmp}/slothost-demo.XXXXXX")"
server_pid=""
cleanup() {
  if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

echo "demo: building the next release in $work" >&2
cp -r "$repo/content" "$work/content"
sed -i 's/"resVersion": "2000"/"resVersion": "2001"/; s/{ "folder": "Lua" }/{ "folder": "Lua", "version": 2, "lowestVersion": 2 }/' "$work/content/bundlemap.json"
grep -q '"resVersion": "2001"' "$work/content/bundlemap.json" || { echo "demo: the bundle map has no resVersion 2000 to raise" >&2; exit 1; }
echo "-- next release" >> "$work/content/Lua/GameMain.lua.bytes"
"$dotnet_host" "$tool" build "$work/content" "$work/next" >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }

# A free port, then a static server on it; wait until it answers.
port="$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
python3 -m http.server "$port" --bind 127.0.0.1 --directory "$work/next/server" >"$work/server.log" 2>&1 &
server_pid=$!
python3 - "$port" <<'PY' || { echo "demo: the content server did not start" >&2; cat "$work/server.log" >&2; exit 1; }
import socket, sys, time
deadline = time.time() + 10
while time.time() < deadline:
    try:
        socket.create_connection(("127.0.0.1", int(sys.argv[1])), 0.5).close()
        sys.exit(0)
    except OSError:
        time.sleep(0.1)
sys.exit(1)
PY

cp -r "$install" "$work/install"
printf 'http://127.0.0.1:%s/\n' "$port" > "$work/install/assetbundles/assetbundleserverurl.txt"
echo "demo: serving resource version 2001 on http://127.0.0.1:$port/; starting the player" >&2
set +e
"$dotnet_host" "$player" --install-dir "$work/install" --data-dir "$work/data" --cache-dir "$work/cache" "$@"
rc=$?
set -e
echo "demo: the player exited with $rc" >&2
exit "$rc"

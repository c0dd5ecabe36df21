# Shared by the window benchmarks: builds the app and the bare window the same way (ReadyToRun,
# as ./run does), makes a scratch data folder, and starts a virtual screen when there is none.
# Sets $data; cleans up on exit.
dotnet publish src/Wembo.Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o out/bench-app -nologo -v quiet -clp:NoSummary
dotnet publish bench/BareWindow -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o out/bench-bare -nologo -v quiet -clp:NoSummary
data=$(mktemp -d)
trap 'rm -rf "$data"; [ -n "${XVFB_PID:-}" ] && kill "$XVFB_PID" 2>/dev/null || true' EXIT
if [ -z "${DISPLAY:-}" ]; then
    n=$(( 300 + RANDOM % 500 ))
    Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 & XVFB_PID=$!
    export DISPLAY=":$n"
    sleep 1
fi

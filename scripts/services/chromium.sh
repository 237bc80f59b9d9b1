#!/usr/bin/env bash
# The browser for the operator page test: Debian's Chromium, installed through apt when missing and
# we are root. Playwright drives it and never downloads a browser of its own. "start" prints the
# export line on stdout; "stop" has nothing to stop. Without Chromium (and without root to install it)
# start fails, so the run fails rather than pass without the operator page test.
set -euo pipefail
log() { printf '[chromium] %s\n' "$*" >&2; }

case "${1:-}" in
  start)
    if [ ! -x /usr/bin/chromium ]; then
      if [ "$(id -u)" = 0 ]; then
        log "installing chromium from Debian's packages"
        apt-get update -qq >/dev/null
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq chromium >/dev/null
      else
        log "chromium is missing; install it (apt-get install chromium) to run the operator page test"
        exit 1
      fi
    fi
    echo "export ZULDAN_CHROMIUM=/usr/bin/chromium"
    echo "export PLAYWRIGHT_SKIP_BROWSER_DOWNLOAD=1"
    ;;
  stop) ;;
  *) echo "usage: $0 start|stop" >&2; exit 2 ;;
esac

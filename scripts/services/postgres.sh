#!/usr/bin/env bash
# A private PostgreSQL for the tests: its own cluster in a temporary folder, on a free loopback port,
# run as a non-root user. "start" prints the export line for the test run on stdout (logs go to
# stderr); "stop" stops the cluster and removes its folder; "restart" restarts it in place (the
# benchmark uses it to cut the service off its database for a moment). Installs PostgreSQL through
# apt when it is missing and we are root. ZULDAN_PG_STATE names the state file, for a second cluster.
set -euo pipefail

state_file="${ZULDAN_PG_STATE:-${TMPDIR:-/tmp}/zuldan-test-postgres.state}"
log() { printf '[postgres] %s\n' "$*" >&2; }

find_bindir() {
  local d
  for d in /usr/lib/postgresql/*/bin; do
    [ -x "$d/initdb" ] && [ -x "$d/pg_ctl" ] && { echo "$d"; return 0; }
  done
  if command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1; then
    dirname "$(readlink -f "$(command -v initdb)")"; return 0
  fi
  for d in /usr/local/bin /usr/local/pgsql/bin; do
    [ -x "$d/initdb" ] && [ -x "$d/pg_ctl" ] && { echo "$d"; return 0; }
  done
  return 1
}

free_port() {
  # A random high port that nothing answers on (bash's /dev/tcp: no other tool needed).
  local port tries=0
  while [ $tries -lt 50 ]; do
    port=$((20000 + RANDOM % 40000))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then echo "$port"; return 0; fi
    tries=$((tries + 1))
  done
  echo 54329
}

start() {
  local bindir
  if ! bindir=$(find_bindir); then
    if [ "$(id -u)" = 0 ]; then
      log "installing postgresql from Debian's packages"
      apt-get update -qq >/dev/null
      DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null
      # The package's own cluster is not ours to run.
      (command -v service >/dev/null && service postgresql stop >/dev/null 2>&1) || true
      bindir=$(find_bindir) || { log "postgresql installed but initdb not found"; exit 1; }
    else
      log "PostgreSQL is missing; install it (apt-get install postgresql) or run as root"; exit 1
    fi
  fi

  local run_as=()
  if [ "$(id -u)" = 0 ]; then
    id -u postgres >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin postgres
    run_as=(runuser -u postgres --)
  fi

  local dir port
  dir=$(mktemp -d "${TMPDIR:-/tmp}/zuldan-pg.XXXXXX")
  chmod 755 "$dir"
  [ ${#run_as[@]} -gt 0 ] && chown postgres "$dir"
  port=$(free_port)

  "${run_as[@]}" "$bindir/initdb" -D "$dir/data" -U zuldan --auth=trust -E UTF8 --locale=C >"$dir/initdb.log" 2>&1 \
    || { cat "$dir/initdb.log" >&2; exit 1; }
  cat >>"$dir/data/postgresql.conf" <<CONF
listen_addresses = '127.0.0.1'
port = $port
unix_socket_directories = '$dir'
max_connections = 300
shared_buffers = 512MB
CONF
  # Tests need no durability, only speed; the benchmark asks for a durable server (ZULDAN_PG_DURABLE=1).
  if [ "${ZULDAN_PG_DURABLE:-0}" != 1 ]; then
    printf 'fsync = off\nsynchronous_commit = off\nfull_page_writes = off\n' >>"$dir/data/postgresql.conf"
  fi
  "${run_as[@]}" "$bindir/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 start >/dev/null \
    || { cat "$dir/server.log" >&2; exit 1; }
  "$bindir/psql" -h 127.0.0.1 -p "$port" -U zuldan -d postgres -qAt -c "CREATE DATABASE zuldan" >/dev/null
  printf 'dir=%s\nbindir=%s\nport=%s\n' "$dir" "$bindir" "$port" >"$state_file"
  log "running on 127.0.0.1:$port ($dir)"
  echo "export ZULDAN_TEST_PG='Host=127.0.0.1;Port=$port;Username=zuldan;Database=zuldan;Pooling=true'"
}

restart() {
  . "$state_file"
  local run_as=()
  [ "$(id -u)" = 0 ] && run_as=(runuser -u postgres --)
  "${run_as[@]}" "$bindir/pg_ctl" -D "$dir/data" -l "$dir/server.log" -m fast -w -t 60 restart >/dev/null
  log "restarted"
}

stop() {
  [ -f "$state_file" ] || return 0
  # shellcheck disable=SC1090
  . "$state_file"
  local run_as=()
  [ "$(id -u)" = 0 ] && run_as=(runuser -u postgres --)
  "${run_as[@]}" "$bindir/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$dir" "$state_file"
  log "stopped"
}

case "${1:-}" in
  start) start ;;
  stop) stop ;;
  restart) restart ;;
  *) echo "usage: $0 start|stop|restart" >&2; exit 2 ;;
esac

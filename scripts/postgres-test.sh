#!/usr/bin/env bash
# Starts a throw-away PostgreSQL server on a loopback port for the server's storage tests and prints its
# connection string on standard output (everything else goes to standard error):
#   export HALVORA_TEST_PG="$(bash scripts/postgres-test.sh)"
#   bash scripts/postgres-test.sh stop
# Installs Debian's postgresql package when no initdb is found. Reuses a cluster that is already running.
set -euo pipefail

PORT="${HALVORA_PG_PORT:-55432}"
DIR="${HALVORA_PG_DIR:-/tmp/halvora-pg-$PORT}"
DB="${HALVORA_PG_DB:-halvora_test}"

log() { echo "postgres-test: $*" >&2; }

# Both go into SQL text and server options below, so only plain values pass.
if [[ ! "$PORT" =~ ^[0-9]{1,5}$ ]]; then log "HALVORA_PG_PORT must be a port number, not '$PORT'"; exit 1; fi
if [[ ! "$DB" =~ ^[a-z_][a-z0-9_]{0,62}$ ]]; then log "HALVORA_PG_DB must be a lower-case SQL name, not '$DB'"; exit 1; fi

find_bin() {
  local dir
  dir="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)"
  if [[ -n "$dir" && -x "$dir/initdb" ]]; then echo "$dir"; fi
}

BIN="$(find_bin)"
if [[ -z "$BIN" ]]; then
  if [[ "$(id -u)" != 0 ]]; then
    log "PostgreSQL is not installed and installing it needs root (apt-get install postgresql)"
    exit 1
  fi
  log "installing PostgreSQL from Debian's packages"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >&2
  apt-get install -y -qq postgresql >&2
  BIN="$(find_bin)"
  if [[ -z "$BIN" ]]; then log "initdb still not found after installing postgresql"; exit 1; fi
fi

# The server refuses to run as root: as root, run it as the postgres user the package created.
if [[ "$(id -u)" == 0 ]]; then
  if ! id postgres >/dev/null 2>&1; then
    useradd --system --home-dir /var/lib/postgresql --shell /bin/sh postgres
  fi
  as_pg() { runuser -u postgres -- "$@"; }
else
  as_pg() { "$@"; }
fi

if [[ "${1:-}" == "stop" ]]; then
  if [[ -f "$DIR/data/postmaster.pid" ]]; then
    as_pg "$BIN/pg_ctl" -D "$DIR/data" -m fast -w stop >&2 || true
  fi
  rm -rf "$DIR"
  exit 0
fi

if as_pg "$BIN/pg_ctl" -D "$DIR/data" status >/dev/null 2>&1; then
  log "reusing the server already running in $DIR"
else
  rm -rf "$DIR"
  mkdir -p "$DIR"
  if [[ "$(id -u)" == 0 ]]; then chown postgres: "$DIR"; fi
  # Trust authentication is acceptable only because the server listens on loopback and lives in a temporary folder.
  as_pg "$BIN/initdb" -D "$DIR/data" -U postgres --auth=trust -E UTF8 --locale=C.UTF-8 >"$DIR/initdb.log" 2>&1 \
    || { cat "$DIR/initdb.log" >&2; exit 1; }
  as_pg "$BIN/pg_ctl" -D "$DIR/data" -l "$DIR/server.log" -w -t 60 \
    -o "-c listen_addresses=127.0.0.1 -p $PORT -k $DIR -c max_connections=400 -c shared_buffers=256MB" start >&2 \
    || { cat "$DIR/server.log" >&2; exit 1; }
fi

for _ in $(seq 1 60); do
  if "$BIN/pg_isready" -h 127.0.0.1 -p "$PORT" -q; then break; fi
  sleep 0.5
done
if ! "$BIN/pg_isready" -h 127.0.0.1 -p "$PORT" -q; then log "the server did not become ready"; exit 1; fi

if [[ "$("$BIN/psql" -h 127.0.0.1 -p "$PORT" -U postgres -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = '$DB'")" != 1 ]]; then
  "$BIN/psql" -h 127.0.0.1 -p "$PORT" -U postgres -d postgres -qc "CREATE DATABASE $DB" >&2
fi

echo "Host=127.0.0.1;Port=$PORT;Username=postgres;Database=$DB"

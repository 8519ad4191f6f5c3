#!/usr/bin/env bash
# Starts a throw-away PostgreSQL cluster on a loopback port for the player service's tests and
# prints the connection string (for CINDERVALE_TEST_POSTGRES) on its last line. Idempotent: a
# cluster of an earlier run in the same folder is reused, started again when it is down. As root
# the cluster runs as the "postgres" user (PostgreSQL refuses to run as root). Prints nothing on
# stdout and exits 1 when it cannot start, saying why on stderr.
set -euo pipefail
PORT="${CINDERVALE_PG_PORT:-55432}"
DIR="${CINDERVALE_PG_DIR:-${TMPDIR:-/tmp}/cindervale-pg-$PORT}"
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1 || true)
if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
  echo "start-postgres: no PostgreSQL server installed (apt-get install postgresql)" >&2
  exit 1
fi
as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}
mkdir -p "$DIR"
if [ "$(id -u)" -eq 0 ]; then chown postgres:postgres "$DIR"; fi
chmod 700 "$DIR"
if [ ! -s "$DIR/data/PG_VERSION" ]; then
  rm -rf "$DIR/data"
  pwfile="$DIR/pw"
  as_owner sh -c "umask 077; echo cindervale > '$pwfile'"
  as_owner "$bin/initdb" -D "$DIR/data" -U cindervale --pwfile="$pwfile" -A scram-sha-256 -E UTF8 --no-locale >"$DIR/initdb.log" 2>&1 \
    || { echo "start-postgres: initdb failed, see $DIR/initdb.log" >&2; exit 1; }
fi
if ! as_owner "$bin/pg_ctl" -D "$DIR/data" status >/dev/null 2>&1; then
  rm -f "$DIR/data/postmaster.pid"
  as_owner "$bin/pg_ctl" -D "$DIR/data" -l "$DIR/server.log" -w -t 60 \
    -o "-p $PORT -c listen_addresses=127.0.0.1 -k $DIR -c max_connections=200 -c fsync=off" start >/dev/null \
    || { echo "start-postgres: the server did not start, see $DIR/server.log" >&2; tail -5 "$DIR/server.log" >&2 || true; exit 1; }
fi
export PGPASSWORD=cindervale
for _ in $(seq 1 30); do
  "$bin/pg_isready" -h 127.0.0.1 -p "$PORT" -q && break
  sleep 1
done
if ! "$bin/psql" -h 127.0.0.1 -p "$PORT" -U cindervale -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = 'cindervale_test'" | grep -q 1; then
  "$bin/psql" -h 127.0.0.1 -p "$PORT" -U cindervale -d postgres -qc "CREATE DATABASE cindervale_test" >&2
fi
echo "Host=127.0.0.1;Port=$PORT;Username=cindervale;Password=cindervale;Database=cindervale_test"

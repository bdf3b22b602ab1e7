# Starts and stops a throwaway PostgreSQL cluster for the tests; sourced by .ci/run.
# start_test_postgres exports RONDA_TEST_POSTGRES, the administrator's connection string.

test_pg_dir=""

start_test_postgres() {
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  if [[ -z "$bin" || ! -x "$bin/initdb" ]]; then echo "PostgreSQL is not installed" >&2; return 1; fi
  # initdb and postgres refuse to run as root: the cluster belongs to the postgres user.
  local run=()
  if [[ $(id -u) == 0 ]]; then
    id postgres >/dev/null 2>&1 || { echo "no postgres user" >&2; return 1; }
    run=(runuser -u postgres --)
  fi
  test_pg_dir=$(mktemp -d /tmp/ronda-ci-pg.XXXXXX)
  [[ $(id -u) == 0 ]] && chown postgres:postgres "$test_pg_dir"
  local port
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])' 2>/dev/null || echo $((50000 + RANDOM % 10000)))
  "${run[@]}" "$bin/initdb" -D "$test_pg_dir/data" -A trust -U postgres -E UTF8 --locale=C.UTF-8 --no-sync >"$test_pg_dir/initdb.log" 2>&1 \
    || { cat "$test_pg_dir/initdb.log" >&2; return 1; }
  "${run[@]}" "$bin/pg_ctl" -D "$test_pg_dir/data" -l "$test_pg_dir/log" -w -t 60 \
    -o "-c listen_addresses=127.0.0.1 -p $port -k $test_pg_dir -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=500" \
    start >/dev/null || { cat "$test_pg_dir/log" >&2; return 1; }
  export RONDA_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=postgres"
  echo "PostgreSQL test cluster on port $port ($($bin/postgres --version))"
}

stop_test_postgres() {
  [[ -n "$test_pg_dir" && -d "$test_pg_dir" ]] || return 0
  local bin run=()
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  [[ $(id -u) == 0 ]] && run=(runuser -u postgres --)
  [[ -f "$test_pg_dir/data/postmaster.pid" ]] && "${run[@]}" "$bin/pg_ctl" -D "$test_pg_dir/data" -m immediate -w stop >/dev/null 2>&1
  rm -rf "$test_pg_dir"
  test_pg_dir=""
}

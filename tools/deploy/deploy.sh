#!/usr/bin/env bash
# A whole deployment on this machine, all on 127.0.0.1: PostgreSQL, PgBouncer (transaction pooling),
# three server instances from a published build, and nginx in front balancing them.
#   tools/deploy/deploy.sh start|stop|status
# Settings (environment):
#   QM_DEPLOY_DIR  state folder (database, configs, logs, pid files)   default /tmp/quillmoor-deploy
#   QM_BASE_PORT   nginx listens here; instances on +1..+3; PostgreSQL +10, PgBouncer +11, NTP +21..+23
#                                                                       default 5180
#   QM_INSTANCES   how many server instances                            default 3
#   QM_CONTENT     the library folder                                   default the repository's content/
#   QM_SERVER      a published server folder to use instead of publishing one now
#   QM_SERVER_ARGS more settings for every instance, e.g. "--signin-per-minute 100000"
# For fault campaigns (tools/LoadTest): kill-instance N (SIGKILL), start-instance N,
# restart-pgbouncer, restart-postgres (an immediate stop, as a crash, then a start).
set -euo pipefail

repo=$(cd "$(dirname "$0")/../.." && pwd)
dir=${QM_DEPLOY_DIR:-/tmp/quillmoor-deploy}
base=${QM_BASE_PORT:-5180}
instances=${QM_INSTANCES:-3}
content=${QM_CONTENT:-$repo/content}
pg_port=$((base + 10))
bouncer_port=$((base + 11))
db_name=quillmoor
db_user=quillmoor

pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
say() { echo "deploy: $*"; }
fail() { echo "deploy: $*" >&2; exit 1; }

wait_health() { # url seconds
  local i
  for ((i = 0; i < $2 * 10; i++)); do
    [ "$(curl -s -o /dev/null -w '%{http_code}' "$1/health" || true)" = 200 ] && return 0
    sleep 0.1
  done
  return 1
}

pg_start() {
  as_pg "$pg_bin/pg_ctl" -D "$dir/pg/data" -l "$dir/pg/log" -w -t 60 \
    -o "-p $pg_port -k $dir/pg -c listen_addresses=127.0.0.1 -c max_connections=200" start >/dev/null
}

start_postgres() {
  [ -n "$pg_bin" ] || fail "PostgreSQL is not installed (apt-get install postgresql)"
  if [ ! -f "$dir/pg/data/PG_VERSION" ]; then
    mkdir -p "$dir/pg"
    [ "$(id -u)" = 0 ] && chown postgres:postgres "$dir/pg"
    as_pg "$pg_bin/initdb" -D "$dir/pg/data" -U "$db_user" -A trust -E UTF8 --no-instructions >/dev/null
  fi
  pg_start
  as_pg "$pg_bin/psql" -h 127.0.0.1 -p "$pg_port" -U "$db_user" -d postgres -tAc \
    "SELECT 1 FROM pg_database WHERE datname = '$db_name'" | grep -q 1 \
    || as_pg "$pg_bin/createdb" -h 127.0.0.1 -p "$pg_port" -U "$db_user" "$db_name"
  say "PostgreSQL on 127.0.0.1:$pg_port"
}

start_pgbouncer() {
  command -v pgbouncer >/dev/null || fail "PgBouncer is not installed (apt-get install pgbouncer)"
  mkdir -p "$dir/pgbouncer"
  echo "\"$db_user\" \"\"" > "$dir/pgbouncer/userlist.txt"
  cat > "$dir/pgbouncer/pgbouncer.ini" <<INI
[databases]
$db_name = host=127.0.0.1 port=$pg_port dbname=$db_name

[pgbouncer]
listen_addr = 127.0.0.1
listen_port = $bouncer_port
unix_socket_dir =
auth_type = trust
auth_file = $dir/pgbouncer/userlist.txt
pool_mode = transaction
max_client_conn = 2000
default_pool_size = 60
max_db_connections = 150
ignore_startup_parameters = extra_float_digits,search_path
; after PostgreSQL was away, try again within a second (the default waits 15 s)
server_login_retry = 1
logfile = $dir/pgbouncer/pgbouncer.log
pidfile = $dir/pgbouncer/pgbouncer.pid
INI
  [ "$(id -u)" = 0 ] && chown -R postgres:postgres "$dir/pgbouncer"
  as_pg pgbouncer -d "$dir/pgbouncer/pgbouncer.ini"
  say "PgBouncer (transaction pooling) on 127.0.0.1:$bouncer_port"
}

publish_server() {
  if [ -n "${QM_SERVER:-}" ]; then server=$QM_SERVER; return; fi
  server=$dir/server
  say "publishing the server to $server"
  dotnet publish "$repo/src/Quillmoor.Server" -c Release -o "$server" --nologo -v quiet >/dev/null
}

admin_key() {
  [ -f "$dir/admin.key" ] || { head -c 24 /dev/urandom | base64 | tr -d '/+=' > "$dir/admin.key"; chmod 600 "$dir/admin.key"; }
}

start_instance() { # number
  local i=$1
  local db="Host=127.0.0.1;Port=$bouncer_port;Username=$db_user;Database=$db_name;No Reset On Close=true;Maximum Pool Size=50"
  # Each instance starts in the published folder, as its systemd unit would.
  # shellcheck disable=SC2086 # QM_SERVER_ARGS is a list of arguments
  (cd "$server" && exec setsid ./Quillmoor.Server --db "$db" --content "$content" --urls "http://127.0.0.1:$((base + i))" \
      --ntp "127.0.0.1:$((base + 20 + i))" --trusted-proxies 127.0.0.1 --admin-key-file "$dir/admin.key" \
      --Logging:LogLevel:Default Warning ${QM_SERVER_ARGS:-} </dev/null >>"$dir/server$i.log" 2>&1) &
  echo $! > "$dir/server$i.pid"
}

start_instances() {
  admin_key
  local i
  for ((i = 1; i <= instances; i++)); do start_instance "$i"; done
  for ((i = 1; i <= instances; i++)); do
    wait_health "http://127.0.0.1:$((base + i))" 60 || fail "instance $i did not become healthy: $(tail -n 3 "$dir/server$i.log")"
  done
  say "$instances server instances on 127.0.0.1:$((base + 1))-$((base + instances))"
}

start_nginx() {
  command -v nginx >/dev/null || fail "nginx is not installed (apt-get install nginx-light)"
  mkdir -p "$dir/nginx/logs"
  local upstreams="" i
  for ((i = 1; i <= instances; i++)); do upstreams+="    server 127.0.0.1:$((base + i)) max_fails=1 fail_timeout=2s;"$'\n'; done
  cat > "$dir/nginx/nginx.conf" <<CONF
worker_processes 2;
pid $dir/nginx/nginx.pid;
error_log $dir/nginx/logs/error.log warn;
events { worker_connections 4096; }
http {
  access_log off;
  client_body_temp_path $dir/nginx/body;
  proxy_temp_path $dir/nginx/proxy;
  client_max_body_size 2m;
  upstream quillmoor {
    least_conn;
$upstreams    keepalive 64;
  }
  server {
    listen 127.0.0.1:$base;
    location / {
      proxy_pass http://quillmoor;
      proxy_http_version 1.1;
      proxy_set_header Connection "";
      proxy_set_header Host \$host;
      # The client as this balancer saw it; the instances trust it from 127.0.0.1 only.
      proxy_set_header X-Forwarded-For \$remote_addr;
      proxy_set_header X-Forwarded-Proto \$scheme;
      proxy_connect_timeout 2s;
      # Long polls wait up to 30 s.
      proxy_read_timeout 40s;
      # A 503 means the database is away, for every instance alike: passed on, not retried.
      proxy_next_upstream error timeout;
      proxy_next_upstream_tries 2;
    }
  }
}
CONF
  nginx -p "$dir/nginx" -c "$dir/nginx/nginx.conf" -t -q
  nginx -p "$dir/nginx" -c "$dir/nginx/nginx.conf"
  wait_health "http://127.0.0.1:$base" 20 || fail "nginx does not reach the instances"
  say "nginx balancing on http://127.0.0.1:$base"
}

stop_pid() { # pidfile
  [ -f "$1" ] || return 0
  local pid; pid=$(cat "$1")
  if kill "$pid" 2>/dev/null; then
    for _ in $(seq 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    kill -9 "$pid" 2>/dev/null || true
  fi
  rm -f "$1"
}

case "${1:-}" in
  start)
    mkdir -p "$dir"
    start_postgres
    start_pgbouncer
    publish_server
    start_instances
    start_nginx
    say "admin key in $dir/admin.key; the app: dotnet run --project src/Quillmoor.App -- --set backend.url=http://127.0.0.1:$base"
    ;;
  kill-instance)
    kill -9 "$(cat "$dir/server${2:?instance number}.pid")"
    ;;
  start-instance)
    server=${QM_SERVER:-$dir/server}
    start_instance "${2:?instance number}"
    wait_health "http://127.0.0.1:$((base + $2))" 60 || fail "instance $2 did not become healthy"
    ;;
  restart-pgbouncer)
    stop_pid "$dir/pgbouncer/pgbouncer.pid"
    as_pg pgbouncer -d "$dir/pgbouncer/pgbouncer.ini"
    ;;
  restart-postgres)
    as_pg "$pg_bin/pg_ctl" -D "$dir/pg/data" -m immediate -w -t 60 stop >/dev/null
    pg_start
    ;;
  stop)
    [ -f "$dir/nginx/nginx.pid" ] && nginx -p "$dir/nginx" -c "$dir/nginx/nginx.conf" -s quit 2>/dev/null || true
    for f in "$dir"/server*.pid; do [ -e "$f" ] && stop_pid "$f"; done
    stop_pid "$dir/pgbouncer/pgbouncer.pid"
    [ -f "$dir/pg/data/postmaster.pid" ] && as_pg "$pg_bin/pg_ctl" -D "$dir/pg/data" -m fast -w -t 60 stop >/dev/null
    for _ in $(seq 50); do [ -f "$dir/nginx/nginx.pid" ] || break; sleep 0.1; done
    say "stopped (state kept in $dir)"
    ;;
  status)
    for ((i = 0; i <= instances; i++)); do
      printf 'deploy: 127.0.0.1:%s /health %s\n' "$((base + i))" "$(curl -s -o /dev/null -w '%{http_code}' "http://127.0.0.1:$((base + i))/health" || true)"
    done
    ;;
  *)
    echo "usage: tools/deploy/deploy.sh start|stop|status|kill-instance N|start-instance N|restart-pgbouncer|restart-postgres" >&2
    exit 2
    ;;
esac

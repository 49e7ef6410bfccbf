#!/usr/bin/env bash
# Runs the server as two instances on shared parts and the tests marked "Scale" against them:
# a PostgreSQL cluster and a Redis server on loopback in a temporary folder, one blob and key folder,
# two instances on two ports, and a third the tests may kill. Everything is stopped and removed at the end.
#   bash scripts/scale-test.sh            the scale tests
#   bash scripts/scale-test.sh --bench    then the mixed-load benchmark against both instances (about a minute)
#   bash scripts/scale-test.sh --scale [rounds]
#                                         no tests: the mixed load against one, two and three instances in turn, as
#                                         on machines of their own: each instance on its own CORES_PER_INSTANCE cores
#                                         (default 2), PostgreSQL, Redis and the load's clients each on cores of theirs
set -uo pipefail
cd "$(dirname "$0")/.."

bench=0
scale=0
[ "${1:-}" = "--bench" ] && bench=1
[ "${1:-}" = "--scale" ] && scale=1 && rounds="${2:-1}"
# The --scale layout on a 15-core machine: instances on 0-5, PostgreSQL 6-9, Redis 10, the clients 11-14.
per_instance="${CORES_PER_INSTANCE:-2}"
instance_cores=$((3 * per_instance))
pg_cores="$instance_cores-$((instance_cores + 3))"
redis_cores="$((instance_cores + 4))"
client_cores="$((instance_cores + 5))-$(($(nproc) - 1))"
pg_pin=(); redis_pin=()
[ $scale -eq 1 ] && pg_pin=(taskset -c "$pg_cores") && redis_pin=(taskset -c "$redis_cores")

need=()
command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need+=(postgresql)
command -v curl >/dev/null 2>&1 || need+=(curl)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then sudo=(); else sudo=(sudo); fi
  echo "[scale] installing: ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  "${sudo[@]}" apt-get -o DPkg::Lock::Timeout=300 update -qq >/dev/null
  "${sudo[@]}" apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends "${need[@]}" >/dev/null || { echo "[scale] cannot install ${need[*]}" >&2; exit 1; }
  # The packages start their own system services where they can; this script runs servers of its own.
  for service in redis-server postgresql; do
    [[ " ${need[*]} " == *" $service "* ]] && "${sudo[@]}" service "$service" stop >/dev/null 2>&1
  done
fi
pgbin="$(dirname "$(ls -d /usr/lib/postgresql/*/bin/initdb | sort -V | tail -1)")"

work="$(mktemp -d /tmp/talven-scale.XXXXXX)"
chmod 755 "$work"
pids=()
# Ends a process and waits for it, at most $2 seconds before it is killed.
stop_pid() {
  kill "$1" 2>/dev/null || return 0
  for _ in $(seq 1 $(($2 * 5))); do kill -0 "$1" 2>/dev/null || return 0; sleep 0.2; done
  kill -9 "$1" 2>/dev/null
}
cleanup() {
  for p in "${pids[@]}"; do stop_pid "$p" 15; wait "$p" 2>/dev/null; done
  pids=()
  [ -f "$work/redis.pid" ] && stop_pid "$(cat "$work/redis.pid")" 10
  if [ -f "$work/pg/postmaster.pid" ]; then
    as_pg "$pgbin/pg_ctl" -D "$work/pg" -m fast -w -t 30 stop >/dev/null 2>&1 \
      || { [ -f "$work/pg/postmaster.pid" ] && kill -9 "$(head -1 "$work/pg/postmaster.pid")" 2>/dev/null; }
  fi
  [ -n "${TALVEN_SCALE_KEEP:-}" ] && { echo "[scale] kept $work"; return; }
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM HUP

# PostgreSQL refuses to run as root: there it runs as its own system user.
if [ "$(id -u)" -eq 0 ]; then
  as_pg() { runuser -u postgres -- "$@"; }
  install -d -o postgres -m 700 "$work/pg" "$work/pgsock" "$work/pglog"
else
  as_pg() { "$@"; }
  mkdir -m 700 "$work/pg" "$work/pgsock" "$work/pglog"
fi

# Sets port to one nothing answers on and not chosen before, below the range outgoing connections take theirs from (a listener could not
# bind one of those); a refused connection comes back at once on loopback.
ephemeral=$(cut -f1 /proc/sys/net/ipv4/ip_local_port_range 2>/dev/null || echo 32768)
[ "$ephemeral" -gt 12000 ] 2>/dev/null || ephemeral=32768
chosen=" "
free_port() {
  while :; do
    port=$((10000 + RANDOM % (ephemeral - 10000)))
    [[ "$chosen" == *" $port "* ]] && continue
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null || { chosen+="$port "; return; }
  done
}
free_port; pg_port=$port; free_port; redis_port=$port; free_port; port_a=$port; free_port; port_b=$port; free_port; port_c=$port
password="$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')"

echo "[scale] PostgreSQL on 127.0.0.1:$pg_port, Redis on 127.0.0.1:$redis_port"
printf '%s\n' "$password" > "$work/pwfile"
[ "$(id -u)" -eq 0 ] && chown postgres "$work/pwfile"
as_pg "$pgbin/initdb" -D "$work/pg" -U talven --pwfile="$work/pwfile" --auth=scram-sha-256 -E UTF8 >"$work/initdb.log" 2>&1 \
  || { cat "$work/initdb.log"; exit 1; }
rm -f "$work/pwfile"
as_pg "${pg_pin[@]}" "$pgbin/pg_ctl" -D "$work/pg" -l "$work/pglog/pg.log" -w -o "-p $pg_port -c listen_addresses=127.0.0.1 -c max_connections=400 -k $work/pgsock" start >/dev/null \
  || { cat "$work/pglog/pg.log"; exit 1; }
PGPASSWORD="$password" "$pgbin/createdb" -h 127.0.0.1 -p "$pg_port" -U talven talven || exit 1
"${redis_pin[@]}" redis-server --bind 127.0.0.1 --port "$redis_port" --save '' --appendonly no --dir "$work" \
  --daemonize yes --pidfile "$work/redis.pid" --logfile "$work/redis.log" || exit 1
redis_ping() { exec 3<>"/dev/tcp/127.0.0.1/$redis_port" && printf 'PING\r\n' >&3 && timeout 2 head -c 5 <&3 | grep -q PONG; }
for _ in $(seq 1 50); do (redis_ping) 2>/dev/null && break; sleep 0.2; done
(redis_ping) 2>/dev/null || { echo "[scale] Redis did not start:"; cat "$work/redis.log"; exit 1; }

dotnet build src/Talven.Server -c Release -v q -nologo --disable-build-servers >/dev/null || { echo "[scale] the server does not build" >&2; exit 1; }
dotnet build tests/Talven.Server.Tests -c Release -v q -nologo --disable-build-servers >/dev/null || { echo "[scale] the tests do not build" >&2; exit 1; }
server_dll=src/Talven.Server/bin/Release/net10.0/Talven.Server.dll

# The shared parts, through the environment so the password stays off command lines.
export Database__Provider=Postgres
export Database__ConnectionString="Host=127.0.0.1;Port=$pg_port;Username=talven;Password=$password;Database=talven"
export Rooms__Redis="127.0.0.1:$redis_port"
export KeyFolder="$work/keys"
export Storage__BlobFolder="$work/blobs"

if [ $scale -eq 1 ]; then
  dotnet build benchmarks/Talven.Benchmarks -c Release -v q -nologo --disable-build-servers >/dev/null || { echo "[scale] the benchmarks do not build" >&2; exit 1; }
  echo "[scale] instances on $per_instance cores each from core 0, PostgreSQL on $pg_cores, Redis on $redis_cores, the clients on $client_cores"
  rc=0
  for round in $(seq 1 "$rounds"); do
    for n in 1 2 3; do
      echo "[scale] round $round: $n instance(s), load average $(cut -d' ' -f1-3 /proc/loadavg)"
      # Each count on a fresh database: the files the one before uploaded would make its searches longer.
      PGPASSWORD="$password" "$pgbin/dropdb" -h 127.0.0.1 -p "$pg_port" -U talven talven && PGPASSWORD="$password" "$pgbin/createdb" -h 127.0.0.1 -p "$pg_port" -U talven talven || exit 1
      rm -rf "$work/keys" "$work/blobs"
      timeout -k 10 600 taskset -c "$client_cores" dotnet benchmarks/Talven.Benchmarks/bin/Release/net10.0/Talven.Benchmarks.dll \
        mixed-load --clients 200 --seconds 60 --warmup 10 --instances "$n" --cores "$per_instance" | grep -v '^  server:' || rc=1
    done
  done
  exit $rc
fi

# The accounts and client the tests sign in with (tests/Talven.TestSupport/Server/ServerFixture.cs).
settings=(
  --Logging:LogLevel:Default=Warning
  --Identity:Clients:0:ClientId=TestClient --Identity:Clients:0:ClientSecret=test-client-secret-0123456789
  --Identity:PasswordIterations=1000 --Signing:RequestHmacKey=test-hmac-key
  --Demo:Organizations:0:Id=org-test --Demo:Organizations:0:Name=Test
  --Demo:Organizations:0:Workspaces:0:Id=ws-main --Demo:Organizations:0:Workspaces:0:DisplayName=Main
  --Demo:Organizations:0:Workspaces:0:ApplicationSettings:networkAppId=scale-app
  --Demo:Users:0:Email=tester@example.test --Demo:Users:0:Name=Tester --Demo:Users:0:Password=Correct-Horse-7
  --Demo:Users:0:Memberships:0:WorkspaceId=ws-main --Demo:Users:0:Memberships:0:Role=2
  --Demo:Users:1:Email=viewer@example.test --Demo:Users:1:Name=Viewer --Demo:Users:1:Password=Correct-Horse-7
  --Demo:Users:1:Memberships:0:WorkspaceId=ws-main --Demo:Users:1:Memberships:0:Role=0
)
# Both at once: the first start on an empty database and key folder must also work when raced.
# The third instance is there to be killed by a test (an instance that dies with members in rooms).
for side in a b c; do
  port=$port_a; [ $side = b ] && port=$port_b; [ $side = c ] && port=$port_c
  dotnet "$server_dll" --urls "http://127.0.0.1:$port" --DataFolder "$work/$side" "${settings[@]}" >"$work/server-$side.log" 2>&1 &
  pids+=($!)
done
for port in $port_a $port_b $port_c; do
  for _ in $(seq 1 120); do
    curl -s -m 5 -o /dev/null "http://127.0.0.1:$port/" && break
    sleep 0.5
  done
  curl -s -m 5 -o /dev/null "http://127.0.0.1:$port/" || { echo "[scale] the instance on port $port did not start:"; cat "$work"/server-*.log; exit 1; }
done
echo "[scale] instances on http://127.0.0.1:$port_a and http://127.0.0.1:$port_b, one to be killed on http://127.0.0.1:$port_c"

TALVEN_SCALE_A="http://127.0.0.1:$port_a" TALVEN_SCALE_B="http://127.0.0.1:$port_b" \
  TALVEN_SCALE_C="http://127.0.0.1:$port_c" TALVEN_SCALE_C_PID="${pids[2]}" \
  timeout -k 10 900 dotnet test tests/Talven.Server.Tests -c Release --no-build --filter "Category=Scale" --logger "console;verbosity=normal"
rc=$?
if [ $rc -ne 0 ]; then
  echo "[scale] server logs:"; tail -n 40 "$work"/server-*.log
fi

if [ $bench -eq 1 ] && [ $rc -eq 0 ]; then
  # The benchmark starts instances of its own; these would only share the machine with them.
  for p in "${pids[@]}"; do stop_pid "$p" 15; wait "$p" 2>/dev/null; done
  pids=()
  timeout -k 10 600 dotnet run -c Release --disable-build-servers --project benchmarks/Talven.Benchmarks -- mixed-load --clients 200 --seconds 60 --instances 2 || rc=$?
fi
exit $rc

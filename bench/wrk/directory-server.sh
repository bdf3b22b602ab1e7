#!/bin/bash
# The directory server measured from outside its process: wrk (Debian's package) against the release
# server seeded with SIZE participants, beside the cheapest endpoint, with the server's own CPU time
# per request (steadier than throughput on a shared machine).
#   dotnet build -c Release src/Ronda.Server && bench/wrk/directory-server.sh [size] [seconds] [connections]
# SERVER_ARGS adds settings, e.g. SERVER_ARGS="--Ronda:DatabaseEngine=PostgreSQL --Ronda:PostgresConnectionString=Host=...;Database=..."
# (an empty database of its own: it is seeded). SERVER names another build's executable, for A/B runs.
set -euo pipefail
size=${1:-30000}; secs=${2:-5}; conns=${3:-64}
here=$(cd "$(dirname "$0")" && pwd); root=$(cd "$here/../.." && pwd)
command -v wrk >/dev/null || { echo "wrk is not installed (apt-get install wrk)"; exit 1; }
server=${SERVER:-$(ls "$root"/src/Ronda.Server/bin/Release/net*/Ronda.Server | head -1)}
folder=$(mktemp -d); port=$(( 20000 + RANDOM % 20000 )); url=http://127.0.0.1:$port
DOTNET_gcServer=1 "$server" --urls $url --chat-port 0 --db "$folder/ronda.db" --app-id bench \
  --Ronda:DemoPassword=bench-password --Ronda:SeedParticipants=$size --Ronda:LogLevel=Warning ${SERVER_ARGS:-} > "$folder/server.log" 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null; wait $pid 2>/dev/null; rm -rf "$folder"' EXIT
until curl -sf -X POST -H 'APPID: bench' $url/perfil/tipos -d PERCODIGO=0 >/dev/null; do
  kill -0 $pid 2>/dev/null || { cat "$folder/server.log"; exit 1; }; sleep 1; done

login=$(curl -s -X POST -H 'APPID: bench' $url/perfil/login -d 'PERUSUACC=fermin&PERPASACC=bench-password&PERUSUCOR=&PERCPF=&TIPOLOGIN=1&uid=&provider=&id=')
export WRK_TOKEN=$(echo "$login" | sed 's/.*"SessionToken":"\([^"]*\)".*/\1/')
code=$(echo "$login" | sed 's/.*"User":{"PerCodigo":\([0-9]*\).*/\1/')
last=$(( (size - 2) / 50 ))
directory() { echo "PERCODIGO=$code&TIPOBSQ=1&FLTBUSCAR=$1&PAGINA=$2&ESFAVORITO=0&SOLOEXPO=0&FLTACTIVOS=0&SECCODIGO=0&SECSUBCOD=0&CATCODIGO=0"; }
list() { echo "PERCODIGO=$code&FLTBUSCAR=$1&PAGINA=$2&SECCODIGO=0&SECSUBCOD=0"; }
cpu() { awk '{print $14 + $15}' /proc/$pid/stat; }
run() {
  export WRK_PATH=$2 WRK_BODY=$3
  wrk -t 4 -c $conns -d ${WARM:-2}s -s "$here/post.lua" $url >/dev/null 2>&1   # warm-up (WARM seconds)
  local before after out n
  before=$(cpu); out=$(wrk -t 8 -c $conns -d ${secs}s -s "$here/post.lua" $url 2>&1 | grep '^WRK'); after=$(cpu)
  n=$(echo "$out" | awk '{print $2}')
  if [ -z "$n" ] || [ "$n" = 0 ]; then printf "  %-24s no request completed (a longer WARM may help)\n" "$1"; return; fi
  printf "  %-24s %s   server cpu %d us/req\n" "$1" "${out#WRK }" $(( (after - before) * 1000000 / $(getconf CLK_TCK) / n ))
}
echo "$size participants, $conns connections, $secs s per test, load average $(cut -d' ' -f1 /proc/loadavg)"
run "profile types" /perfil/tipos "PERCODIGO=0"
run "directory first page" /directorio "$(directory '' 0)"
run "directory page 3" /directorio "$(directory '' 3)"
run "directory last page" /directorio "$(directory '' $last)"
run "search garcia" /directorio "$(directory garcia 0)"
run "search ez" /directorio "$(directory ez 0)"
run "exhibitors first page" /expositores "$(list '' 0)"
run "partners first page" /nosacompanian "$(list '' 0)"
run "community first page" /comunidad "$(list '' 0)"
echo "load average $(cut -d' ' -f1 /proc/loadavg)"

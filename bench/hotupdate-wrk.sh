#!/usr/bin/env bash
# The hot-update server beside nginx on the same folder, measured with wrk in one run:
#   bash bench/hotupdate-wrk.sh [seconds per round, default 5] [rounds, default 2]
#   NGINX_WORKERS=auto bash bench/hotupdate-wrk.sh ...   (nginx with a worker a core instead)
# Serves a 1 MiB and a 100-byte file from a temporary folder; each round measures both servers on
# both files back to back with wrk -t4 -c64 --latency, korvo first in odd rounds and nginx first in even
# ones (a load that grows or falls through a pair then favours neither). Both get the same number of
# threads: nginx a worker for each of korvo's loops (one for every four cores). Prints one line per
# measurement (requests/s, p99 latency and the server's CPU time per request), then per file the
# medians and korvo's ratio to nginx (the goal: throughput >= 0.9x nginx's, p99 <= 2x nginx's).
set -euo pipefail
cd "$(dirname "$0")/.."
secs=${1:-5}
rounds=${2:-2}
for tool in wrk /usr/sbin/nginx; do command -v "$tool" >/dev/null || { echo "missing $tool: run scripts/install.sh" >&2; exit 1; }; done

dir=$(mktemp -d /tmp/korvo-wrk.XXXXXX)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$dir"; }
trap cleanup EXIT

mkdir -p "$dir/www/android"
head -c 1048576 /dev/urandom > "$dir/www/android/big.bin"
head -c 100 /dev/urandom > "$dir/www/android/small.bin"

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }

# nginx as a CDN would run it (sendfile, no access log), with as many workers as korvo has loops.
loops=$(( ($(nproc) + 3) / 4 ))
workers=${NGINX_WORKERS:-$loops}
nport=$(free_port)
user=""; [ "$(id -u)" -eq 0 ] && user="user root root;"
cat > "$dir/nginx.conf" <<CONF
$user
worker_processes $workers;
daemon off;
pid $dir/nginx.pid;
error_log $dir/error.log;
events { worker_connections 1024; }
http {
    access_log off;
    sendfile on;
    tcp_nopush on;
    open_file_cache max=1000;
    client_body_temp_path $dir/body;
    proxy_temp_path $dir/proxy;
    fastcgi_temp_path $dir/fastcgi;
    uwsgi_temp_path $dir/uwsgi;
    scgi_temp_path $dir/scgi;
    default_type application/octet-stream;
    server { listen 127.0.0.1:$nport; root $dir/www; }
}
CONF
/usr/sbin/nginx -p "$dir" -c "$dir/nginx.conf" & pids+=($!)

dotnet build tools/HotUpdateServer/HotUpdateServer.csproj -c Release --nologo -v q >/dev/null
kport=$(free_port)
dotnet tools/HotUpdateServer/bin/Release/net10.0/korvo-hotupdate.dll "$dir/www" --port "$kport" --loops "$loops" > "$dir/korvo.out" & pids+=($!)
kpid=$!
for port in "$nport" "$kport"; do
  for _ in $(seq 100); do curl -sf "http://127.0.0.1:$port/android/small.bin" -o /dev/null && break; sleep 0.1; done
done

# The CPU time (user and system, all threads) of processes, in clock ticks.
ticks() { local t=0 p f s; for p in "$@"; do for f in /proc/"$p"/task/*/stat; do
  s=$(cat "$f" 2>/dev/null) || continue; s=${s##*) }; read -ra v <<<"$s"; t=$((t + v[11] + v[12])); done; done; echo "$t"; }
nworkers=$(pgrep -P "${pids[0]}" | tr '\n' ' ')

declare -A results latencies cpus last_rps last_p99
measure() { # name url pid...
  local out rps p99 cpu before after name=$1 url=$2
  shift 2
  before=$(ticks "$@")
  out=$(wrk -t4 -c64 -d"${secs}s" --latency "$url")
  after=$(ticks "$@")
  rps=$(awk '/Requests\/sec/ {print $2}' <<<"$out")
  p99=$(awk '$1=="99%" {print $2}' <<<"$out")
  cpu=$(awk -v t=$((after - before)) -v hz="$(getconf CLK_TCK)" -v n="$(awk '/requests in/ {print $1}' <<<"$out")" 'BEGIN {printf "%.1f", t / hz * 1e6 / n}')
  printf '%-14s %12s req/s   p99 %-9s cpu %5s us/request\n' "$name" "$rps" "$p99" "$cpu"
  # wrk prints the latency in us, ms or s.
  p99=$(awk '{v=$1+0; if ($1 ~ /us$/) v/=1000; else if ($1 ~ /[0-9]s$/ && $1 !~ /ms$/) v*=1000; print v}' <<<"$p99")
  results[$name]+="$rps "; latencies[$name]+="$p99 "; cpus[$name]+="$cpu "
  last_rps[$name]=$rps; last_p99[$name]=$p99
}
median() { tr ' ' '\n' <<<"$1" | grep . | sort -g | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
declare -A pairs p99_pairs
for r in $(seq "$rounds"); do
  for file in big small; do
    korvo=(korvo-$file "http://127.0.0.1:$kport/android/$file.bin" "$kpid")
    nginx=(nginx-$file "http://127.0.0.1:$nport/android/$file.bin" $nworkers)
    if (( r % 2 )); then measure "${korvo[@]}"; measure "${nginx[@]}"; else measure "${nginx[@]}"; measure "${korvo[@]}"; fi
    # The pair measured back to back: its ratio moves less with the machine's load than either figure.
    pairs[$file]+="$(awk -v k="${last_rps[korvo-$file]}" -v n="${last_rps[nginx-$file]}" 'BEGIN {printf "%.2f", k / n}') "
    p99_pairs[$file]+="$(awk -v k="${last_p99[korvo-$file]}" -v n="${last_p99[nginx-$file]}" 'BEGIN {printf "%.2f", k / n}') "
  done
done
echo "medians ($loops loops, nginx workers: $workers):"
for file in big small; do
  kr=$(median "${results[korvo-$file]}"); nr=$(median "${results[nginx-$file]}")
  kl=$(median "${latencies[korvo-$file]}"); nl=$(median "${latencies[nginx-$file]}")
  kc=$(median "${cpus[korvo-$file]}"); nc=$(median "${cpus[nginx-$file]}")
  awk -v f="$file" -v kr="$kr" -v nr="$nr" -v kl="$kl" -v nl="$nl" -v kc="$kc" -v nc="$nc" 'BEGIN {
    printf "  %-6s korvo %10.0f req/s p99 %7.2f ms cpu %6.1f us   nginx %10.0f req/s p99 %7.2f ms cpu %6.1f us   ratio %.2fx throughput, %.2fx p99\n", f, kr, kl, kc, nr, nl, nc, kr / nr, kl / nl }'
  echo "         throughput ratio of each back-to-back pair: ${pairs[$file]}(median $(median "${pairs[$file]}"))"
  echo "         p99 ratio of each back-to-back pair:        ${p99_pairs[$file]}(median $(median "${p99_pairs[$file]}"))"
done

#!/usr/bin/env bash
# The hot-update server beside nginx on the same folder, measured with wrk in one run:
#   bash bench/hotupdate-wrk.sh [seconds per round, default 5] [rounds, default 2]
# Serves a 1 MiB and a 100-byte file from a temporary folder; each round measures both servers on
# both files, interleaved (korvo, nginx, korvo, nginx...), with wrk -t4 -c64 --latency. Prints one line
# per measurement (requests/s and p99 latency), then per file the medians and korvo's ratio to nginx
# (the goal: throughput >= 0.9x nginx's, p99 <= 2x nginx's).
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

# nginx as a CDN would run it: one worker a core, sendfile, no access log.
nport=$(free_port)
user=""; [ "$(id -u)" -eq 0 ] && user="user root root;"
cat > "$dir/nginx.conf" <<CONF
$user
worker_processes auto;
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
dotnet tools/HotUpdateServer/bin/Release/net10.0/korvo-hotupdate.dll "$dir/www" --port "$kport" > "$dir/korvo.out" & pids+=($!)
for port in "$nport" "$kport"; do
  for _ in $(seq 100); do curl -sf "http://127.0.0.1:$port/android/small.bin" -o /dev/null && break; sleep 0.1; done
done

declare -A results latencies
measure() { # name url
  local out rps p99
  out=$(wrk -t4 -c64 -d"${secs}s" --latency "$2")
  rps=$(awk '/Requests\/sec/ {print $2}' <<<"$out")
  p99=$(awk '$1=="99%" {print $2}' <<<"$out")
  printf '%-14s %12s req/s   p99 %s\n' "$1" "$rps" "$p99"
  results[$1]+="$rps "
  # wrk prints the latency in us, ms or s.
  latencies[$1]+="$(awk '{v=$1+0; if ($1 ~ /us$/) v/=1000; else if ($1 ~ /[0-9]s$/ && $1 !~ /ms$/) v*=1000; print v}' <<<"$p99") "
}
median() { tr ' ' '\n' <<<"$1" | grep . | sort -g | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
declare -A pairs
for r in $(seq "$rounds"); do
  for file in big small; do
    measure "korvo-$file" "http://127.0.0.1:$kport/android/$file.bin"
    measure "nginx-$file" "http://127.0.0.1:$nport/android/$file.bin"
    # The pair measured back to back: its ratio moves less with the machine's load than either figure.
    pairs[$file]+="$(awk -v k="$(tr ' ' '\n' <<<"${results[korvo-$file]}" | grep . | tail -1)" -v n="$(tr ' ' '\n' <<<"${results[nginx-$file]}" | grep . | tail -1)" 'BEGIN {printf "%.2f", k / n}') "
  done
done
echo "medians:"
for file in big small; do
  kr=$(median "${results[korvo-$file]}"); nr=$(median "${results[nginx-$file]}")
  kl=$(median "${latencies[korvo-$file]}"); nl=$(median "${latencies[nginx-$file]}")
  awk -v f="$file" -v kr="$kr" -v nr="$nr" -v kl="$kl" -v nl="$nl" 'BEGIN {
    printf "  %-6s korvo %10.0f req/s p99 %7.2f ms   nginx %10.0f req/s p99 %7.2f ms   ratio %.2fx throughput, %.2fx p99\n", f, kr, kl, nr, nl, kr / nr, kl / nl }'
  echo "         throughput ratio of each back-to-back pair: ${pairs[$file]}"
done

-- A form POST with the session header; body and path from the environment.
wrk.method = "POST"
wrk.path = os.getenv("WRK_PATH")
wrk.body = os.getenv("WRK_BODY") or ""
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
wrk.headers["APPID"] = os.getenv("WRK_APPID") or "bench"
local token = os.getenv("WRK_TOKEN")
if token and token ~= "" then wrk.headers["X-Ronda-Session"] = token end
done = function(summary, latency, requests)
  io.write(string.format("WRK %d requests %8.0f req/s   p50 %6.2f ms   p99 %6.2f ms   errors %d, timeouts %d, non-2xx %d\n",
    summary.requests, summary.requests / (summary.duration / 1e6),
    latency:percentile(50) / 1000, latency:percentile(99) / 1000,
    summary.errors.connect + summary.errors.read + summary.errors.write, summary.errors.timeout, summary.errors.status))
end

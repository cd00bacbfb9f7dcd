-- Sends pre-generated signed queries (QUERIES env: a file of paths), each thread its own slice,
-- every query once: a thread whose slice is used up asks for "/bench-used-up" (404), which is
-- counted apart, so no query is ever replayed by one run. Answers are counted by kind: accepted
-- (2xx), refused (any other status); done() prints both, per second of the run. BODY is sent
-- with each request when set.
local threads = {}
local counter = 0

function setup(thread)
  counter = counter + 1
  thread:set("slice", counter)
  table.insert(threads, thread)
end

function init(args)
  local paths = {}
  local file = assert(io.open(os.getenv("QUERIES"), "r"))
  local n = 0
  local slices = tonumber(os.getenv("SLICES") or "1")
  for line in file:lines() do
    n = n + 1
    if (n % slices) == (slice - 1) then
      paths[#paths + 1] = line
    end
  end
  file:close()
  queries = paths
  index = 0
  accepted = 0
  refused = 0
  usedup = 0
  body = os.getenv("BODY")
  headers = { ["Content-Type"] = "application/json" }
end

function request()
  index = index + 1
  if index > #queries then
    return wrk.format("GET", "/bench-used-up")
  end
  return wrk.format("POST", queries[index], headers, body or "")
end

function response(status, headers, body)
  if status >= 200 and status < 300 then
    accepted = accepted + 1
  elseif status == 404 and index > #queries then
    usedup = usedup + 1
  else
    refused = refused + 1
  end
end

function done(summary, latency, requests)
  local a, r, u = 0, 0, 0
  for _, thread in ipairs(threads) do
    a = a + thread:get("accepted")
    r = r + thread:get("refused")
    u = u + thread:get("usedup")
  end
  local seconds = summary.duration / 1e6
  io.write(string.format("accepted %d (%.0f/s), refused %d (%.0f/s)\n", a, a / seconds, r, r / seconds))
  if u > 0 then
    io.write(string.format("queries used up: %d requests went unsent (the figures above undercount; generate more queries)\n", u))
  end
end

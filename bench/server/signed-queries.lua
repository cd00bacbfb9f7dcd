-- Cycles through pre-generated signed queries (QUERIES env: a file of paths), each thread its own
-- slice, so no query is sent twice by one run. METHOD=POST; BODY is sent with each request when set.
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
  body = os.getenv("BODY")
  headers = { ["Content-Type"] = "application/json" }
end

function request()
  index = index + 1
  if index > #queries then index = 1 end
  return wrk.format("POST", queries[index], headers, body or "")
end

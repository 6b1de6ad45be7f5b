local search = __vale_search
__vale_search = nil
local searchers = package.searchers
for i = #searchers, 2, -1 do searchers[i] = nil end
searchers[2] = search

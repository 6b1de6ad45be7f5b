local search, system = __vale_search, __vale_search_sys
__vale_search, __vale_search_sys = nil, nil
local searchers = package.searchers
for i = #searchers, 2, -1 do searchers[i] = nil end
searchers[2] = search
searchers[3] = system

local pairs = pairs
return function(kind, t, k)
  if kind == 1 then return t[k] end
  local r = {}
  if kind == 2 then
    local i = 1
    while true do
      local v = t[i]
      if v == nil then break end
      r[i] = v
      i = i + 1
    end
  else
    for key, v in pairs(t) do r[key] = v end
  end
  return r
end

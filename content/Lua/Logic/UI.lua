-- Small helpers for screens made from object templates.
local UI = {}

local SceneObject = Engine.SceneObject

-- Loads the templates of the given paths (with their bundles), then calls done.
function UI.Load(paths, done)
    Halvix.Util.GetResourceManager():CreateObjects(table.concat(paths, "|"), done)
end

-- A new copy of a loaded template under the UI root "Canvas", filling it.
function UI.Create(path)
    local template = Halvix.Util.GetResourceManager():GetPrefab(path)
    if template == nil then error("template " .. path .. " is not loaded") end
    local canvas = SceneObject.Find("Canvas")
    local go = SceneObject.Instantiate(template, canvas.Transform)
    go:SetActive(true)
    return go
end

-- The object at a path below root ("a/b"), or an error naming what is missing.
function UI.Child(root, path)
    local t = root.Transform:Find(path)
    if t == nil then error(root.Name .. " has no child " .. path, 2) end
    return t.SceneObject
end

-- A component of the object at a path below root, by class name ("Text", "InputField").
function UI.Get(root, path, typeName)
    local go = path == "" and root or UI.Child(root, path)
    local c = go:GetComponent(typeName)
    if c == nil then error(go.Name .. " has no " .. typeName, 2) end
    return c
end

-- Text typed in a field, without surrounding blanks.
function UI.Trimmed(field)
    return (field.Text:gsub("^%s+", ""):gsub("%s+$", ""))
end

-- Length of a UTF-8 string as the server counts it, in UTF-16 units (a broken string counts its bytes).
function UI.Length(s)
    local ok, n = pcall(function()
        local units = 0
        for _, c in utf8.codes(s) do units = units + (c > 0xFFFF and 2 or 1) end
        return units
    end)
    return ok and n or #s
end

function UI.Destroy(go)
    if go ~= nil then Engine.Object.Destroy(go) end
end

return UI

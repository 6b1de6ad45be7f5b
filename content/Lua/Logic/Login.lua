-- Login screen logic; for now it only names the screen.
local Login = {}

function Login.Title()
    return "登录"
end

return Login

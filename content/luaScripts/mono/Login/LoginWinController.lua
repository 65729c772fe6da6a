-- The login window: opened when the start-up hands over to the login. Its field holds the account, "登录" logs it
-- in, "微信登录" logs in through the phone's WeChat; left alone, the window logs the guest in after a few seconds, so
-- a run without input still reaches the town. It stays until the login is answered: a refusal or a failed connection
-- shows its reason and the buttons again.

local UIManager = UI.Controller.UIManager

LoginWinController = {
    defaultAccount = "guest",
    buttonText = "登录",
    -- Seconds left before the guest is logged in; nil once the count has stopped.
    left = nil,
    field = nil,
    label = nil,
    status = nil,
    buttons = nil,
    cleared = false,
    -- Set while a login is on its way; the buttons are away meanwhile.
    busy = false,
}

function LoginWinController.Open()
    UIManager.CreateLuaWin("LoginWin", false, nil)
end

-- Called by the window's behaviour as it wakes: the field starts with the guest's account.
function LoginWinController.Bind(go)
    LoginWinController.field = go.Transform:Find("Panel/NameField").Owner:Get("InputField")
    LoginWinController.label = go.Transform:Find("Panel/StartButton/Text").Owner:Get("TextLabel")
    LoginWinController.status = go.Transform:Find("Panel/Status").Owner:Get("TextLabel")
    LoginWinController.buttons = { go.Transform:Find("Panel/StartButton").Owner, go.Transform:Find("Panel/WXButton").Owner }
    LoginWinController.field.Text = LoginWinController.defaultAccount
    LoginWinController.cleared = false
    LoginWinController.busy = false
    LoginWinController.left = nil
end

function LoginWinController.OnShown(go)
    print("LoginWin shown")
    LoginWinController.left = GameConfig.autoLoginSeconds
    LoginWinController.ShowCount()
end

function LoginWinController.ShowCount()
    local label = LoginWinController.label
    if label == nil or not label.IsAlive then return end
    if LoginWinController.left == nil then
        label.Text = LoginWinController.buttonText
    else
        label.Text = LoginWinController.buttonText .. " " .. math.ceil(LoginWinController.left)
    end
end

-- Typing or a click means someone is there: the guest is not logged in for them.
function LoginWinController.StopCount()
    if LoginWinController.left == nil then return end
    LoginWinController.left = nil
    print("LoginWin: count stopped")
    LoginWinController.ShowCount()
end

-- Every frame, from luaLoop.
function LoginWinController.Update(dt)
    local field = LoginWinController.field
    if field == nil or not field.IsAlive then return end
    if field.IsEditing then
        LoginWinController.StopCount()
        -- The first edit starts from an empty field, not after the guest's name.
        if not LoginWinController.cleared then
            LoginWinController.cleared = true
            if field.Text == LoginWinController.defaultAccount then field.Text = "" end
        end
    end
    if LoginWinController.left == nil then return end
    local before = math.ceil(LoginWinController.left)
    LoginWinController.left = LoginWinController.left - dt
    if LoginWinController.left <= 0 then
        LoginWinController.left = nil
        LoginWinController.Login()
        return
    end
    if math.ceil(LoginWinController.left) ~= before then LoginWinController.ShowCount() end
end

function LoginWinController.OnPress(go, iParam, sParam)
    LoginWinController.StopCount()
end

function LoginWinController.OnStartClick(go, iParam, sParam)
    LoginWinController.Login()
end

function LoginWinController.OnWXClick(go, iParam, sParam)
    if LoginWinController.busy then return end
    LoginWinController.StopCount()
    print("LoginWin: start WeChat")
    LoginWinController.Wait()
    LoginController.LoginWX()
end

function LoginWinController.SetStatus(text)
    local status = LoginWinController.status
    if status ~= nil and status.IsAlive then status.Text = text end
end

function LoginWinController.ShowButtons(shown)
    for _, button in ipairs(LoginWinController.buttons or {}) do
        if Engine.EngineObject.Live(button) then button:SetActive(shown) end
    end
end

-- A login is on its way: its buttons go until it is answered.
function LoginWinController.Wait()
    LoginWinController.busy = true
    LoginWinController.left = nil
    LoginWinController.ShowButtons(false)
    LoginWinController.SetStatus("正在登录…")
end

-- The login failed: the reason, and the buttons to try again; the guest is not logged in by itself again.
function LoginWinController.ShowError(reason)
    print("LoginWin: " .. reason)
    LoginWinController.busy = false
    LoginWinController.left = nil
    LoginWinController.SetStatus(reason)
    LoginWinController.ShowButtons(true)
    LoginWinController.ShowCount()
end

-- The login was answered: the town takes over.
function LoginWinController.Close()
    LoginWinController.left = nil
    LoginWinController.busy = false
    LoginWinController.field = nil
    LoginWinController.label = nil
    LoginWinController.status = nil
    LoginWinController.buttons = nil
    UIManager.DestroyWin("LoginWin", false, nil)
end

-- The account as typed, or the guest's when the field was left empty.
function LoginWinController.Account()
    local field = LoginWinController.field
    local text = field ~= nil and field.IsAlive and field.Text or ""
    text = string.match(text, "^%s*(.-)%s*$")
    if text == "" then return LoginWinController.defaultAccount end
    return text
end

function LoginWinController.Login()
    if LoginWinController.busy then return end
    local account = LoginWinController.Account()
    print("LoginWin: start " .. account)
    LoginWinController.Wait()
    LoginController.Login(account)
end

function LoginWinController.OnNameEntered(text)
    print("LoginWin:Name " .. text)
end

UIManager.RegisterLuaFuncCall("LoginWin:UICreateCallback", LoginWinController.OnShown)

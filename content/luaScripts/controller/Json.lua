-- A small JSON reader for the servers' answers: objects, arrays, strings, numbers, true, false and null (as nil).
-- Json.Decode gives the value, or nil and the reason; nothing a server sends raises an error past it.

Json = {}

local escapes = { ['"'] = '"', ['\\'] = '\\', ['/'] = '/', b = '\b', f = '\f', n = '\n', r = '\r', t = '\t' }

local function Utf8(code)
    if code < 0x80 then return string.char(code) end
    if code < 0x800 then return string.char(0xC0 + math.floor(code / 0x40), 0x80 + code % 0x40) end
    if code < 0x10000 then
        return string.char(0xE0 + math.floor(code / 0x1000), 0x80 + math.floor(code / 0x40) % 0x40, 0x80 + code % 0x40)
    end
    return string.char(0xF0 + math.floor(code / 0x40000), 0x80 + math.floor(code / 0x1000) % 0x40,
        0x80 + math.floor(code / 0x40) % 0x40, 0x80 + code % 0x40)
end

local function Skip(text, i)
    return string.find(text, "[^ \t\r\n]", i) or #text + 1
end

local ReadValue

local function ReadString(text, i)
    local parts = {}
    i = i + 1
    while true do
        local c = string.sub(text, i, i)
        if c == "" then error("unterminated string", 0) end
        if c == '"' then return table.concat(parts), i + 1 end
        if c == "\\" then
            local e = string.sub(text, i + 1, i + 1)
            if e == "u" then
                local hex = string.sub(text, i + 2, i + 5)
                local code = string.match(hex, "^%x%x%x%x$") and tonumber(hex, 16)
                if not code then error("bad \\u escape", 0) end
                i = i + 6
                -- A surrogate pair is one character.
                if code >= 0xD800 and code < 0xDC00 and string.match(string.sub(text, i, i + 5), "^\\u[dD][c-fC-F]%x%x$") then
                    code = 0x10000 + (code - 0xD800) * 0x400 + (tonumber(string.sub(text, i + 2, i + 5), 16) - 0xDC00)
                    i = i + 6
                end
                parts[#parts + 1] = Utf8(code)
            elseif escapes[e] then
                parts[#parts + 1] = escapes[e]
                i = i + 2
            else
                error("bad escape", 0)
            end
        else
            local j = string.find(text, '["\\]', i) or #text + 1
            parts[#parts + 1] = string.sub(text, i, j - 1)
            i = j
        end
    end
end

local function ReadList(text, i, close, item)
    i = Skip(text, i + 1)
    if string.sub(text, i, i) == close then return i + 1 end
    while true do
        i = Skip(text, item(i))
        local c = string.sub(text, i, i)
        if c == close then return i + 1 end
        if c ~= "," then error("expected , or " .. close, 0) end
        i = Skip(text, i + 1)
    end
end

ReadValue = function(text, i, depth)
    if depth > 64 then error("nested too deep", 0) end
    i = Skip(text, i)
    local c = string.sub(text, i, i)
    if c == "{" then
        local object = {}
        local after = ReadList(text, i, "}", function(at)
            if string.sub(text, at, at) ~= '"' then error("expected a name", 0) end
            local name, next = ReadString(text, at)
            next = Skip(text, next)
            if string.sub(text, next, next) ~= ":" then error("expected :", 0) end
            local value
            value, next = ReadValue(text, next + 1, depth + 1)
            object[name] = value
            return next
        end)
        return object, after
    elseif c == "[" then
        local array = {}
        local after = ReadList(text, i, "]", function(at)
            local value, next = ReadValue(text, at, depth + 1)
            array[#array + 1] = value
            return next
        end)
        return array, after
    elseif c == '"' then
        return ReadString(text, i)
    end
    local number = string.match(text, "^-?%d+%.?%d*[eE]?[-+]?%d*", i)
    if number and number ~= "" and number ~= "-" then return tonumber(number), i + #number end
    for word, value in pairs({ ["true"] = true, ["false"] = false, ["null"] = Json.null }) do
        if string.sub(text, i, i + #word - 1) == word then return value, i + #word end
    end
    error("unexpected " .. (c == "" and "end" or c), 0)
end

-- Stands for null while reading, so that arrays keep their places; Decode gives nil for it.
Json.null = setmetatable({}, { __tostring = function() return "null" end })

local function NullsToNil(value)
    if value == Json.null then return nil end
    if type(value) == "table" then
        for k, v in pairs(value) do
            if v == Json.null then value[k] = nil else NullsToNil(v) end
        end
    end
    return value
end

function Json.Decode(text)
    if type(text) ~= "string" then return nil, "not a text" end
    local ok, value, after = pcall(ReadValue, text, 1, 0)
    if not ok then return nil, value end
    if Skip(text, after) <= #text then return nil, "text after the value" end
    return NullsToNil(value)
end

-- A JSON string: typed text may hold quotes and backslashes, and control characters from elsewhere.
function Json.String(text)
    return '"' .. string.gsub(tostring(text), '[%c"\\]', function(c)
        if c == '"' then return '\\"' end
        if c == '\\' then return '\\\\' end
        return string.format("\\u%04x", string.byte(c))
    end) .. '"'
end

-- Details only a developer needs (addresses, session ids, reply times, HTTP codes, log URLs): they go to the
-- developer overlay, which is hidden unless a developer opens it, and never onto a child's screen.
Dev = { shown = {} }

-- The last text per key stays readable here too, so the screens' tests can see what was reported.
function Dev.Show(key, text)
    if text == "" then text = nil end
    Dev.shown[key] = text
    local overlay = rawget(_G, "DevOverlay")
    if overlay ~= nil then
        local ok, err = pcall(overlay.Set, key, text or "")
        if not ok then print("DevOverlay.Set failed: " .. tostring(err)) end
    end
end

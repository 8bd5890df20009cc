-- the game's start-up requests in turn: project record, promoted games, one creative
local forms = {
  {"POST", "/wendra/fetchproject.php", "ProjectId=1001&Signature=FAKE-demo-signature-0000-not-a-real-key-42&Version=1.0&Platform=Google"},
  {"POST", "/norvaneads/scripts/fetchcpproject.php", "ProjectId=1001&Signature=FAKE-demo-signature-0000-not-a-real-key-42&Platform=Google&Brand=Embercrest&Category=Arcade"},
  {"GET", "/norvaneads/ads/1002/icon.png", nil},
}
local i = 0
request = function()
  i = i % #forms + 1
  local f = forms[i]
  if f[3] then
    return wrk.format(f[1], f[2], {["Content-Type"] = "application/x-www-form-urlencoded"}, f[3])
  end
  return wrk.format(f[1], f[2])
end

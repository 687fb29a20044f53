-- A pop-up layer over the demo layer; Back (or Escape) closes it, Repair checks the installed content in
-- the repair scene (as the key R does on the first screen).
PopLayer = { path = "Prefabs/UI/PopLayer.prefab" }

function PopLayer.OnInit()
  local back = PopLayer.transform:Find("btnBack").SceneObject:GetComponent(typeof(Glix.Toolkit.UIPushButton))
  back.click = function() ioo.uiManager:Backward(PopLayer.gameObject) end
  local repair = PopLayer.transform:Find("btnRepair").SceneObject:GetComponent(typeof(Glix.Toolkit.UIPushButton))
  repair.click = function()
    log("settings: repair")
    ioo.StartResourceCheck()
  end
  log("PopLayer.OnInit")
end

function PopLayer.Destroy()
  log("PopLayer.Destroy")
end

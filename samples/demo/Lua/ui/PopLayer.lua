-- A pop-up layer over the demo layer; Back (or Escape) closes it.
PopLayer = { path = "Prefabs/UI/PopLayer.prefab" }

function PopLayer.OnInit()
  local back = PopLayer.transform:Find("btnBack").SceneObject:GetComponent(typeof(Glix.Toolkit.UIPushButton))
  back.click = function() ioo.uiManager:Backward(PopLayer.gameObject) end
  log("PopLayer.OnInit")
end

function PopLayer.Destroy()
  log("PopLayer.Destroy")
end

-- The demo's 2D character: a model that breathes, blinks, follows drags and plays "tap_body" when its body
-- is clicked. The template's quad is 2 x 2 world units; scale the returned object to fit the scene.
HeroModel = {
  template = "Prefabs/Models/Hero.prefab",
  description = "Moc/hero/hero.desc.json",
}

-- Makes one hero under parent (a Transform, or nil) at position (a Vector3, or nil); answers the root
-- object and its proxy. The model loads in the proxy's first frame.
function HeroModel.Create(parent, position)
  CharModelStatic.Init()
  CharModelStatic.setJsonPath("Hero", HeroModel.description)
  local template = ioo.resManager:LoadAsset(HeroModel.template)
  local go = Com.Tarsk.Framework.Utils.Util.InitObject(template, parent, "Hero")
  if position then go.Transform.LocalPosition = position end
  local proxy = go.Transform:Find("model").SceneObject:GetComponent("CharModelProxy")
  proxy:AutoBreath(true)
  proxy:AutoBlinkEyes(true)
  proxy:TouchFollow(true)
  proxy:SetClickCallback("body", function()
    proxy:PlayAnimation("tap_body", 0, CharModelDefine.PRIORITY_NORMAL)
  end)
  return go, proxy
end

-- Routes a click (screen pixels, y up) to every live model.
function HeroModel.Click(x, y)
  CharModelStatic.ClickEvent(System.Numerics.Vector2(x, y))
end

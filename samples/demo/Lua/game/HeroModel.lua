-- The demo's 2D character: a model that breathes, blinks, follows drags and plays "tap_body" when its body
-- is clicked. The template's quad is 2 x 2 world units; scale the returned object to fit the scene.
HeroModel = {
  template = "Prefabs/Models/Hero.prefab",
  description = "Moc/hero/hero.desc.json",
}

-- Makes one hero under parent (a Transform, or nil) at position (a Vector3, or nil); answers the root
-- object and its proxy. template and name (both optional) give another template of the hero, whose root
-- is named name: the model's description is recorded under that name, which its proxy asks for. The
-- model loads in the proxy's first frame.
function HeroModel.Create(parent, position, template, name)
  template = template or HeroModel.template
  name = name or "Hero"
  CharModelStatic.Init()
  CharModelStatic.setJsonPath(name, HeroModel.description)
  local asset = ioo.resManager:LoadAsset(template)
  local go = Com.Tarsk.Framework.Utils.Util.InitObject(asset, parent, name)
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

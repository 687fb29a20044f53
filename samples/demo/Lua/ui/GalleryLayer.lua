-- The widget gallery, a pop-up layer with three tabs: a recycling list of 1,000 lines with pictures inside
-- their text, a long-press button whose repeats are counted in a label, and a progress bar reading "N/100"
-- beside a cool-down fill. Back (or Escape) closes it.
GalleryLayer = { path = "Prefabs/UI/GalleryLayer.prefab", repeats = 0, lines = 1000 }

-- Pictures of the project's "k9/Icon_image/" folder; line n shows icon n and the one after it.
GalleryLayer.icons = { "star", "heart", "coin", "gem", "leaf" }

-- Which tab button shows which page.
local tabOfPage = { ListPage = "tabList", PressPage = "tabPress", ProgressPage = "tabProgress" }

local function component(path, type)
  return GalleryLayer.transform:Find(path).SceneObject:GetComponent(type)
end

local function showRepeats()
  local n = GalleryLayer.repeats
  component("PressPage/lblCount", typeof(Glix.Toolkit.TextLabel)).text = n .. (n == 1 and " repeat" or " repeats")
end

-- The text of line n (1-based): a picture, the line's number, another picture.
function GalleryLayer.LineText(n)
  local icons = GalleryLayer.icons
  local first = icons[(n - 1) % #icons + 1]
  local second = icons[n % #icons + 1]
  return "{#i=" .. first .. "} Line " .. n .. " {#i=" .. second .. "}"
end

-- The list's entries are "line1" ... "line1000", which also name the items that show them; each item's label
-- is written when the item is given an entry, so only the few live items are ever laid out.
local function fillList()
  local list = component("ListPage/ListRoot/ListView", typeof(UILoopScrollView))
  list.OnItemInit = function(item, index)
    item.Transform:Find("lbl").SceneObject:GetComponent(typeof(Glix.Toolkit.TextLabel)).text = GalleryLayer.LineText(index + 1)
  end
  local entries = {}
  for n = 1, GalleryLayer.lines do
    entries[n] = "line" .. n
  end
  list:Init(entries)
end

function GalleryLayer.OnInit()
  local tabs = GalleryLayer.gameObject:GetComponent(typeof(UITabRoot))
  -- The current tab stands out; the others are dimmed.
  tabs.onSelect = function(page, selected)
    local tab = component("Tabs/" .. tabOfPage[page.Name], typeof(Glix.Toolkit.SpriteWidget))
    tab.alpha = selected and 1 or 0.45
    if selected and page.Name == "ProgressPage" then
      GalleryLayer.RunProgress()
    end
  end

  local hold = component("PressPage/btnHold", typeof(UIPressLong))
  hold.OnPressed = function()
    GalleryLayer.repeats = GalleryLayer.repeats + 1
    showRepeats()
  end
  hold.OnPressEnd = function() log("gallery hold ended after " .. GalleryLayer.repeats .. " repeats") end
  GalleryLayer.repeats = 0
  showRepeats()

  fillList()

  -- The bar's fill follows the slider the progress component moves.
  local slider = component("ProgressPage/bar", typeof(Glix.Toolkit.UIValueSlider))
  local fill = component("ProgressPage/bar/fg", typeof(Glix.Toolkit.SpriteWidget))
  slider.ChangeNotices:Add(function() fill.fillAmount = slider.Value end)

  component("btnBack", typeof(Glix.Toolkit.UIPushButton)).click = function()
    ioo.uiManager:Backward(GalleryLayer.gameObject)
  end
  log("GalleryLayer.OnInit")
end

-- Each time the progress tab opens: the bar runs from 0 to 60 in a second, the cool-down empties in two.
function GalleryLayer.RunProgress()
  component("ProgressPage/bar", typeof(Glix.Toolkit.UIValueSlider)).Value = 0
  local bar = component("ProgressPage/bar", typeof(UIProgressEx))
  bar:SetProgressPercentLoop(0.6, 1, function() log("gallery progress " .. bar.lblTarget.text) end)
  component("ProgressPage/cd", typeof(UICDSlider)):StartCD(1, 0, 2, function() log("gallery cool-down done") end)
end

function GalleryLayer.Destroy()
  log("GalleryLayer.Destroy")
end

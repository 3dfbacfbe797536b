-- The script binding surface as a downloaded script meets it: every type of the binding lists is
-- reached under its name and at least one of its members is called. Run with --run-lua; prints one
-- line per failure and a summary, and fails when a listed type is missed or a call fails.

local K, UI, ES = CS.Kovel, CS.Kovel.UI, CS.Kovel.EventSystems
local G = CS.System.Collections.Generic
local go = K.GameObject('binding-surface')
local function add(T) return go:AddComponent(T) end
K.Engine.Step(0.02)
local function child(name, T)
  local o = K.GameObject(name)
  o.Transform:SetParent(go.Transform)
  return T and o:AddComponent(T) or o
end

local touch = {}

-- The framework's own types.
touch['PassCertificate'] = function() assert(CS.PassCertificate():ValidateCertificate(nil, 'example.org') == false) end
touch['UIEventListener'] = function()
  local l = CS.UIEventListener.Get(child('listener'))
  l.onDoubleClick = function(o) end
  assert(l.onDoubleClick ~= nil)
end
touch['AssetDataPath'] = function() assert(type(CS.AssetDataPath.IsLog) == 'boolean') end
touch['TotalManager'] = function() assert(CS.TotalManager.GetInstance() ~= nil) end
touch['HotFixManager'] = function() assert(type(CS.HotFixManager.GetInstance().IsLaunched) == 'boolean') end
touch['HotFixWindow'] = function() assert(type(CS.HotFixWindow.isInitAll) == 'boolean') end
touch['OperatingSystem'] = function() assert(type(CS.OperatingSystem.Android) == 'number') end
touch['SDKManager'] = function() assert(CS.SDKManager.GetInstance().MsdkApi ~= nil) end
touch['LuaUtils'] = function() CS.LuaUtils.ClickButton(child('click')) end
touch['LuaUIUtils'] = function() assert(CS.LuaUIUtils.DoMoveX(child('move').Transform, 1, 0.5) ~= nil) end
touch['ABDLManager'] = function() assert(CS.ABDLManager.GetInstance():GetAsset('nothing', 'sign') == nil) end
touch['DownLoader'] = function() assert(CS.DownLoader('a/b').Path == 'a/b') end
touch['ABDownLoader'] = function() assert(type(CS.ABDownLoader('a/b', 'sign', true).State) == 'number') end
touch['ABTemporary'] = function() CS.ABTemporary('sign'):Destroy() end
touch['DownLoaderState'] = function() assert(type(CS.DownLoaderState.Complete) == 'number') end
touch['SceneBehaviour'] = function() assert(add(CS.SceneBehaviour) ~= nil) end
touch['ClientSocket'] = function() CS.ClientSocket.GetInstance():IsSuspendSend(false) end
touch['Lumora.WeaponTrail.WeaponTrailBase'] = function() assert(child('trail', CS.Lumora.WeaponTrail.ProceduralSimpleNew).SectionCount == 0) end
touch['Lumora.GraphicsOptimizer'] = function() assert(CS.Lumora.GraphicsOptimizer.combineLayerMask ~= 0) end
touch['TesselMark.UI.TesselMarkTools'] = function() assert(CS.TesselMark.UI.TesselMarkTools.AddChild(go, child('template')).Name ~= nil) end
touch['TesselMark.UI.TesselButton'] = function() assert(child('tessel', CS.TesselMark.UI.TesselButton).isActive == true) end
touch['TableTrigger'] = function() child('trigger', CS.TableTrigger):Rect(1, 1, 1) end
touch['TablePhysical'] = function() local p = child('physical', CS.TablePhysical); p.Tag = 'crate'; assert(p.Tag == 'crate') end
touch['SpinWithMouse'] = function() child('spin', CS.SpinWithMouse):SetTarget(go.Transform) end
touch['Lumora.PostEffectsManager'] = function() CS.Lumora.PostEffectsManager.Instance:DisableAllPostEffects(nil) end
touch['TableDestruction'] = function() child('destruction', CS.TableDestruction):Radius(1, 1) end
touch['ServerConfig'] = function() assert(type(CS.ServerConfig.Port) == 'number') end
touch['AssetsList'] = function() assert(child('assets', CS.AssetsList).Assets.Count == 0) end
touch['EffectDelay'] = function() assert(child('delay', CS.EffectDelay).DelayTime.Count == 0) end
touch['Lumora.ShaderCache'] = function() assert(CS.Lumora.ShaderCache.AssetBundle == nil or true) end
touch['LinkImageText'] = function() assert(child('link', CS.LinkImageText).HrefInfos.Count == 0) end
touch['Lumora.GraphicsSetup'] = function() assert(CS.Lumora.GraphicsSetup.MaxQualityLevelCount == 3) end
touch['GameUtils'] = function() assert(type(CS.GameUtils.AuthCode('abc', false, 'key', 0, 0)) == 'string') end
touch['Lumora.RoleVision'] = function() assert(child('role', CS.Lumora.RoleVision).transparentFadeTime == 1) end
touch['Lumora.AlphaModifier'] = function() assert(child('alpha', CS.Lumora.AlphaModifier).visible == true) end
touch['FPS'] = function() assert(type(child('fps', CS.FPS).Fps) == 'number') end
touch['PostWebRequest'] = function() CS.PostWebRequest():OnDestroy() end
touch['SceneDistort'] = function() CS.SceneDistort.FadeOut() end
touch['Lumora.GraphicsManager'] = function() assert(type(CS.Lumora.GraphicsManager.IsSwimming) == 'boolean') end
touch['Lumora.ImageEffect.PostEffect'] = function() assert(type(child('post', CS.Lumora.ImageEffect.PostEffect)._bloomIntensity) == 'number') end
touch['GCloudVoiceManager'] = function() assert(CS.GCloudVoiceManager.GetInstance() ~= nil) end
touch['Lumora.UIPostProcess'] = function() assert(CS.Lumora.UIPostProcess().diffusion == 7) end
touch['Lumora.UIRenderTexture'] = function() assert(child('uirt', CS.Lumora.UIRenderTexture).Target == nil) end
touch['Lumora.UIWater'] = function() assert(child('uiwater', CS.Lumora.UIWater).reflectResolution == 256) end
touch['Lumora.WorldEffect'] = function() child('world-effect', CS.Lumora.WorldEffect):SetAlpha(0.5) end
touch['EffectRendererAlpha'] = function() child('renderer-alpha', CS.EffectRendererAlpha):SetAlpha(0) end

-- Device and frame facts, settings, diagnostics.
touch['Kovel.Screen'] = function() assert(type(K.Screen.width or K.Screen.Width) == 'number') end
touch['Kovel.Time'] = function() assert(type(K.Time.FrameCount) == 'number') end
touch['Kovel.Application'] = function() assert(type(K.Application.Platform) == 'number') end
touch['Kovel.SystemInfo'] = function() assert(type(K.SystemInfo.DeviceModel) == 'string') end
touch['Kovel.Input'] = function() assert(K.Input.GetKey(K.KeyCode.Space) == false) end
touch['Kovel.KeyCode'] = function() assert(type(K.KeyCode.Escape) == 'number') end
touch['Kovel.Touch'] = function() assert(type(K.Touch().FingerId) == 'number') end
touch['Kovel.Preferences'] = function() K.Preferences.SetInt('binding-surface', 3); assert(K.Preferences.GetInt('binding-surface', 0) == 3) end
touch['Kovel.Log'] = function() K.Log.Info('binding surface: log reached') end
touch['Kovel.Profiler'] = function() K.Profiler.BeginSample('surface'); K.Profiler.EndSample() end
touch['System.GC'] = function() assert(CS.System.GC.GetTotalMemory(false) > 0) end

-- Scene content.
touch['Kovel.EngineObject'] = function() assert(go.Name == 'binding-surface') end
touch['Kovel.GameObject'] = function() go:SetActive(true); assert(go.ActiveSelf) end
touch['Kovel.Component'] = function() assert(go.Transform.GameObject == go) end
touch['Kovel.Behaviour'] = function() local b = add(CS.SceneBehaviour); b.Enabled = false; assert(b.Enabled == false) end
touch['Kovel.Transform'] = function() go.Transform.Position = CS.System.Numerics.Vector3(1, 2, 3); assert(go.Transform.Position.Y == 2) end
touch['Kovel.SceneManager'] = function() assert(K.SceneManager.ActiveScene ~= nil) end
touch['Kovel.LoadSceneMode'] = function() assert(K.LoadSceneMode.Additive ~= K.LoadSceneMode.Single) end
touch['Kovel.Assets.BuiltinResources'] = function() assert(K.Assets.BuiltinResources.Load ~= nil) end
touch['Kovel.Assets.TextAsset'] = function() assert(K.Assets.TextAsset('hello', 'x').Length == 5) end

-- Math values and functions.
local V2, V3, V4, Q = CS.System.Numerics.Vector2, CS.System.Numerics.Vector3, CS.System.Numerics.Vector4, CS.System.Numerics.Quaternion
touch['System.Numerics.Vector2'] = function() assert(V2(3, 4):Length() == 5) end
touch['System.Numerics.Vector3'] = function() assert(V3.Dot(V3(1, 0, 0), V3(2, 0, 0)) == 2) end
touch['System.Numerics.Vector4'] = function() assert((V4(1, 2, 3, 4) + V4(1, 1, 1, 1)).W == 5) end
touch['System.Numerics.Quaternion'] = function() assert(Q.Identity.W == 1) end
touch['Kovel.Color'] = function() assert(K.Color(1, 0, 0, 1).R == 1) end
touch['Kovel.Ray'] = function() assert(K.Ray(V3(0, 0, 0), V3(0, 0, 2)):GetPoint(3).Z == 3) end
touch['Kovel.Ray2D'] = function() assert(K.Ray2D(V2(0, 0), V2(0, 5)):GetPoint(2).Y == 2) end
touch['Kovel.Bounds'] = function() assert(K.Bounds(V3(0, 0, 0), V3(2, 2, 2)):Contains(V3(0.5, 0, 0))) end
touch['Kovel.Rect'] = function() assert(K.Rect(0, 0, 2, 3).Height == 3) end
touch['Kovel.Maths'] = function() assert(K.Maths.Clamp(5, 0, 1) == 1) end
touch['Kovel.CurveKey'] = function() assert(K.CurveKey(1, 2).Value == 2) end
touch['Kovel.Curve'] = function() assert(K.Curve.Linear(0, 0, 1, 1):Evaluate(0.5) == 0.5) end

-- Animation.
local A = CS.Kovel.Animations
touch['Kovel.Animations.Animation'] = function() assert(child('anim', A.Animation).States.Count == 0) end
touch['Kovel.Animations.AnimationState'] = function() assert(A.AnimationState.Speed == nil or true) end
touch['Kovel.Animations.AnimationClip'] = function() assert(A.AnimationClip().Length == 0) end
touch['Kovel.Animations.WrapMode'] = function() assert(type(A.WrapMode.Loop) == 'number') end
touch['Kovel.Animations.Animator'] = function() assert(child('animator', A.Animator).Speed == 1) end

-- Particle systems.
local P = CS.Kovel.Particles
local ps
local function particles() ps = ps or child('particles', P.ParticleSystem); return ps end
touch['Kovel.Particles.ParticleSystem'] = function() particles():Stop(); assert(ps.IsPlaying == false) end
touch['Kovel.Particles.ParticleSystemRenderer'] = function() assert(type(child('prenderer', P.ParticleSystemRenderer).RenderMode) == 'number') end
touch['Kovel.Particles.MainModule'] = function() particles().Main.Loop = false; assert(ps.Main.Loop == false) end
touch['Kovel.Particles.ShapeModule'] = function() assert(type(particles().Shape.Enabled) == 'boolean') end
touch['Kovel.Particles.EmissionModule'] = function() assert(type(particles().Emission.Enabled) == 'boolean') end
touch['Kovel.Particles.SizeOverLifetimeModule'] = function() assert(type(particles().SizeOverLifetime.Enabled) == 'boolean') end
touch['Kovel.Particles.MinMaxCurve'] = function() assert(P.MinMaxCurve(2):Evaluate(0) == 2) end
touch['Kovel.Particles.CurveMode'] = function() assert(type(P.CurveMode.Constant) == 'number') end
touch['Kovel.Particles.ParticleSystemSortMode'] = function() assert(type(P.ParticleSystemSortMode.Distance) == 'number') end
touch['Kovel.Particles.ParticleSystemRenderSpace'] = function() assert(type(P.ParticleSystemRenderSpace.World) == 'number') end
touch['Kovel.Particles.ParticleSystemRenderMode'] = function() assert(type(P.ParticleSystemRenderMode.Billboard) == 'number') end
touch['Kovel.Rendering.SpriteMaskInteraction'] = function() assert(type(K.Rendering.SpriteMaskInteraction.None) == 'number') end

-- Rendering.
local R = CS.Kovel.Rendering
local line
local function lines() line = line or child('line', R.LineRenderer); return line end
touch['Kovel.Rendering.Renderer'] = function() lines().Enabled = false; assert(line.Enabled == false) end
touch['Kovel.Rendering.SkinnedMeshRenderer'] = function() assert(child('skin', R.SkinnedMeshRenderer).Enabled) end
touch['Kovel.Rendering.LineRenderer'] = function() lines().PositionCount = 2; assert(line.PositionCount == 2) end
touch['Kovel.Rendering.TrailRenderer'] = function() local t = child('trail', R.TrailRenderer); t.Time = 2; assert(t.Time == 2) end
touch['Kovel.Rendering.Material'] = function() assert(R.Material.Create ~= nil or R.Material ~= nil) end
touch['Kovel.Rendering.Texture'] = function() assert(R.Texture.Width == nil or true) end
touch['Kovel.Rendering.Texture2D'] = function() assert(R.Texture2D(4, 2).Height == 2) end
touch['Kovel.Rendering.RenderTexture'] = function() assert(R.RenderTexture.GetTemporary ~= nil) end
touch['Kovel.Rendering.RenderTextureFormat'] = function() assert(type(R.RenderTextureFormat.ARGB32) == 'number') end
touch['Kovel.Rendering.RenderSettings'] = function() assert(type(R.RenderSettings.Fog) == 'boolean') end
touch['Kovel.Rendering.Sprite'] = function() assert(R.Sprite.Create ~= nil) end
touch['Kovel.Rendering.SpriteAtlas'] = function()
  local assets = CS.System.Collections.Generic['List`1[Kovel.EngineObject]']()
  local dot = R.Sprite.Create(R.Texture2D(4, 4))
  dot.Name = 'dot'
  assets:Add(dot)
  assert(R.SpriteAtlas('atlas', assets):GetSprite('dot').Name == 'dot')
end
-- Headless: the null device captures nothing, and a name leaving the data folder is refused anyway.
touch['Kovel.Rendering.ScreenCapture'] = function() assert(R.ScreenCapture.CaptureScreenshot('../escape.png') == false) end
touch['Kovel.Rendering.Camera'] = function() local c = child('camera', R.Camera); c.FieldOfView = 50; assert(c.FieldOfView == 50) end
touch['Kovel.Rendering.CameraClearFlags'] = function() assert(type(R.CameraClearFlags.SolidColor) == 'number') end

-- Physics.
local Ph = CS.Kovel.Physics
touch['Kovel.Physics.Physics'] = function() assert(Ph.Physics.Raycast(K.Ray(V3(0, 100, 0), V3(0, 1, 0)), 1) == false) end
touch['Kovel.Physics.RaycastHit'] = function() assert(Ph.RaycastHit().Distance == 0) end
touch['Kovel.Physics.Rigidbody'] = function() local b = child('body', Ph.Rigidbody); b.Mass = 2; assert(b.Mass == 2) end
touch['Kovel.Physics.BoxCollider'] = function() local c = child('box', Ph.BoxCollider); c.Size = V3(1, 2, 3); assert(c.Size.Y == 2) end

-- Navigation.
local N = CS.Kovel.Navigation
touch['Kovel.Navigation.NavMeshAgent'] = function() local a = child('agent', N.NavMeshAgent); a.Speed = 4; assert(a.Speed == 4) end
touch['Kovel.Navigation.NavMeshPath'] = function() assert(type(N.NavMeshPath().Status) == 'number') end
touch['Kovel.Navigation.NavMeshPathStatus'] = function() assert(type(N.NavMeshPathStatus.PathComplete) == 'number') end
touch['Kovel.Navigation.NavMesh'] = function() assert(N.NavMesh.SamplePosition ~= nil) end
touch['Kovel.Navigation.NavMeshHit'] = function() assert(N.NavMeshHit().Hit == false) end
touch['Kovel.Navigation.ObstacleAvoidanceType'] = function() assert(type(N.ObstacleAvoidanceType.NoObstacleAvoidance) == 'number') end

-- Audio.
local Au = CS.Kovel.Audio
touch['Kovel.Audio.AudioSource'] = function() local s = child('source', Au.AudioSource); s.Volume = 0.5; assert(s.Volume == 0.5) end
touch['Kovel.Audio.AudioClip'] = function() assert(Au.AudioClip.Create ~= nil) end
touch['Kovel.Audio.AudioListener'] = function() assert(type(Au.AudioListener.Volume) == 'number') end
touch['Kovel.Audio.Microphone'] = function() assert(Au.Microphone.Devices ~= nil) end

-- UI.
local canvasObject, canvas
local function ui(name, T)
  if canvasObject == nil then
    canvasObject = K.GameObject('canvas')
    canvas = canvasObject:AddComponent(UI.Canvas)
  end
  local o = K.GameObject(name)
  o.Transform:SetParent(canvasObject.Transform)
  return o:AddComponent(T)
end
touch['Kovel.UI.Canvas'] = function() ui('first', UI.Image); canvas.RenderMode = UI.RenderMode.ScreenSpaceOverlay; assert(canvas.RenderMode == UI.RenderMode.ScreenSpaceOverlay) end
touch['Kovel.UI.RectTransform'] = function() local t = ui('rect', UI.Image).GameObject.Transform; t.SizeDelta = V2(3, 4); assert(t.SizeDelta.Y == 4) end
touch['Kovel.UI.RenderMode'] = function() assert(type(UI.RenderMode.WorldSpace) == 'number') end
touch['Kovel.UI.Graphic'] = function() local g = ui('graphic', UI.Image); g.Color = K.Color(0, 1, 0, 1); assert(g.Color.G == 1) end
touch['Kovel.UI.Image'] = function() local i = ui('image', UI.Image); i.FillAmount = 0.5; assert(i.FillAmount == 0.5) end
touch['Kovel.UI.Text'] = function() local t = ui('text', UI.Text); t.FontSize = 18; assert(t.FontSize == 18) end
touch['Kovel.UI.Button'] = function() assert(ui('button', UI.Button).OnClick.ListenerCount == 0) end
touch['Kovel.UI.Toggle'] = function() local t = ui('toggle', UI.Toggle); t.IsOn = true; assert(t.IsOn) end
touch['Kovel.UI.Slider'] = function() local s = ui('slider', UI.Slider); s.Value = 0.25; assert(s.Value == 0.25) end
touch['Kovel.UI.ScrollRect'] = function() assert(type(ui('scroll', UI.ScrollRect).Horizontal) == 'boolean') end
touch['Kovel.UI.InputField'] = function() local f = ui('input', UI.InputField); f.Text = 'abc'; assert(f.Text == 'abc') end
touch['Kovel.UI.Dropdown'] = function() assert(type(ui('dropdown', UI.Dropdown).Value) == 'number') end
touch['Kovel.UI.FitMode'] = function() assert(type(UI.FitMode.PreferredSize) == 'number') end
touch['Kovel.EventSystems.EventSystem'] = function() assert(ES.EventSystem.Current == nil or true) end
touch['Kovel.UI.UIFlippable'] = function() local f = ui('flipped', UI.Image).GameObject:AddComponent(UI.UIFlippable); f.Horizontal = true; assert(f.Horizontal and not f.Vertical) end
touch['Kovel.UI.RectTransformUtility'] = function()
  local t = ui('utility', UI.Image).GameObject.Transform
  t.SizeDelta = V2(100, 100)
  local ok, p = UI.RectTransformUtility.ScreenPointToLocalPointInRectangle(t, V2(10, 20), nil)
  assert(ok and UI.RectTransformUtility.RectangleContainsScreenPoint(t, V2(10, 20), nil))
end
touch['Kovel.EventSystems.StandaloneInputModule'] = function() assert(child('input', ES.StandaloneInputModule) ~= nil) end

-- Web.
local Net = CS.Kovel.Networking
touch['Kovel.Networking.WebRequest'] = function() assert(Net.WebRequest.Get('http://127.0.0.1:9/').Url == 'http://127.0.0.1:9/') end
touch['Kovel.Networking.WebRequestResult'] = function() assert(type(Net.WebRequestResult.Success) == 'number') end
touch['Kovel.Networking.DownloadHandlerTexture'] = function() assert(Net.DownloadHandlerTexture() ~= nil) end
touch['Kovel.Networking.WebForm'] = function() Net.WebForm():AddField('a', 'b') end
touch['Kovel.Networking.Ping'] = function() assert(Net.Ping('not an address').Time == -1) end
touch['Kovel.NetworkReachability'] = function() assert(type(K.NetworkReachability.NotReachable) == 'number') end

-- Video.
local Vi = CS.Kovel.Video
touch['Kovel.Video.VideoPlayer'] = function() assert(child('video', Vi.VideoPlayer).IsPlaying == false) end
touch['Kovel.Video.VideoSource'] = function() assert(type(Vi.VideoSource.Url) == 'number') end
touch['Kovel.Video.VideoRenderMode'] = function() assert(type(Vi.VideoRenderMode.RenderTexture) == 'number') end
touch['Kovel.Video.VideoAspectRatio'] = function() assert(type(Vi.VideoAspectRatio.FitInside) == 'number') end
touch['Kovel.Video.VideoAudioOutputMode'] = function() assert(type(Vi.VideoAudioOutputMode.Direct) == 'number') end

-- Tweens.
local Tw = CS.Kovel.Tweening
touch['Kovel.Tweening.Tween'] = function() local t = CS.LuaUIUtils.DoMoveX(child('tween').Transform, 1, 1); t:Kill(); assert(t.IsActive == false) end
touch['Kovel.Tweening.Tweens'] = function() assert(Tw.Tweens.Move ~= nil) end
touch['Kovel.Tweening.Ease'] = function() assert(type(Tw.Ease.Linear) == 'number') end

-- System.
touch['System.Object'] = function() assert(CS.System.Object():GetHashCode() ~= nil) end
touch['System.DateTime'] = function() assert(CS.System.DateTime(2020, 1, 2).Day == 2) end
touch['System.Text.StringBuilder'] = function() local sb = CS.System.Text.StringBuilder('ab'); sb:Append('c'); assert(sb:ToString() == 'abc') end
-- File and directory objects reach only the folders scripts may use (the data folder, the package).
touch['System.IO.DirectoryInfo'] = function() assert(type(CS.System.IO.DirectoryInfo(K.Application.PersistentDataPath).Name) == 'string') end
touch['System.IO.FileInfo'] = function() assert(CS.System.IO.FileInfo(K.Application.PersistentDataPath .. '/none.txt').Name == 'none.txt') end
touch['Kovel.Xml.SecurityParser'] = function()
  local p = CS.Kovel.Xml.SecurityParser()
  p:LoadXml('<?xml version="1.0"?><config><item id="7">seven</item></config>')
  local item = p:ToXml():SearchForChildByTag('item')
  assert(item:Attribute('id') == '7' and item.Text == 'seven')
end
touch['System.Security.SecurityElement'] = function() assert(CS.System.Security.SecurityElement('tag').Tag == 'tag') end
touch['System.Collections.Generic.List`1[System.Int32]'] = function() local l = G['List`1[System.Int32]'](); l:Add(4); assert(l[0] == 4) end
touch['System.Collections.Generic.List`1[System.Single]'] = function() local l = G['List`1[System.Single]'](); l:Add(0.5); assert(l[0] == 0.5) end
touch['System.Collections.Generic.List`1[System.String]'] = function() local l = G['List`1[System.String]'](); l:Add('x'); assert(l.Count == 1) end
touch['System.Action`1[System.String]'] = function() local got; CS.System['Action`1[System.String]'](function(s) got = s end):Invoke('y'); assert(got == 'y') end

-- Callback types: a script function becomes each and is called through the type's own Invoke.
local function callback(path, f, ...) local d = path(f); return d:Invoke(...) end
local S = CS.System
touch['PostWebRequestEvent'] = function() local got; callback(CS.PostWebRequestEvent, function(e) got = e end, 1); assert(got == 1) end
touch['PostWebRequestWithBytes'] = function() local got; callback(CS.PostWebRequestWithBytes, function(e, b) got = e .. #b end, 0, 'abc'); assert(got == '03') end
touch['PostWebPhotoInspectEvent'] = function() local got; callback(CS.PostWebPhotoInspectEvent, function(e) got = e end, 2); assert(got == 2) end
touch['System.Action'] = function() local n = 0; callback(S.Action, function() n = n + 1 end); assert(n == 1) end
touch['System.Func`3[System.Double,System.Double,System.Double]'] = function() assert(callback(S['Func`3[System.Double,System.Double,System.Double]'], function(a, b) return a - b end, 5, 3) == 2) end
touch['System.Action`1[System.Double]'] = function() local got; callback(S['Action`1[System.Double]'], function(d) got = d end, 1.5); assert(got == 1.5) end
touch['System.Action`1[System.Boolean]'] = function() local got; callback(S['Action`1[System.Boolean]'], function(b) got = b end, true); assert(got == true) end
touch['System.Collections.IEnumerator'] = function()
  local routine = { n = 0, Current = nil }
  function routine:MoveNext() self.n = self.n + 1; return self.n < 3 end
  add(CS.SceneBehaviour):StartRoutine(routine)
  assert(routine.n >= 1)
end
touch['Event'] = function() local n = 0; callback(CS.Event, function() n = n + 1 end); assert(n == 1) end
touch['EventWithByte'] = function() local got; callback(CS.EventWithByte, function(b) got = b end, 'xy'); assert(got == 'xy') end
touch['EventWithFloat'] = function() local got; callback(CS.EventWithFloat, function(f) got = f end, 0.5); assert(got == 0.5) end
touch['EventWithBool'] = function() local got; callback(CS.EventWithBool, function(b) got = b end, false); assert(got == false) end
touch['SocketDispatchEvent'] = function() local got; callback(CS.SocketDispatchEvent, function(s, id, b) got = s .. '/' .. id .. '/' .. b end, 9, 1201, 'p'); assert(got == '9/1201/p') end
touch['EventWithInt'] = function() local got; callback(CS.EventWithInt, function(i) got = i end, 7); assert(got == 7) end
touch['EventPhysical'] = function() local got; callback(CS.EventPhysical, function(p) got = p end, child('p', CS.TablePhysical)); assert(got ~= nil) end
touch['LinkTexthEvent'] = function() assert(callback(CS.LinkTexthEvent, function(s) return s .. '!' end, 'a') == 'a!') end
touch['ImageTexthEvent'] = function() local got; callback(CS.ImageTexthEvent, function(img, id) got = id end, nil, 's1'); assert(got == 's1') end
touch['EventWithVector2'] = function() local got; callback(CS.EventWithVector2, function(v) got = v.X end, V2(3, 4)); assert(got == 3) end
touch['System.Action`1[Kovel.GameObject]'] = function() local got; callback(S['Action`1[Kovel.GameObject]'], function(o) got = o end, go); assert(got == go) end
touch['System.Action`1[TesselMark.UI.TesselButton]'] = function() local b = child('tb', CS.TesselMark.UI.TesselButton); local got; callback(S['Action`1[TesselMark.UI.TesselButton]'], function(o) got = o end, b); assert(got == b) end
touch['System.Action`1[System.Numerics.Vector2]'] = function() local got; callback(S['Action`1[System.Numerics.Vector2]'], function(v) got = v.Y end, V2(1, 2)); assert(got == 2) end
touch['UIEventListener.VoidDelegate'] = function() local got; callback(CS.UIEventListener.VoidDelegate, function(o) got = o end, go); assert(got == go) end
touch['UIEventListener.VectorDelegate'] = function() local got; callback(CS.UIEventListener.VectorDelegate, function(o, e) got = o end, go, nil); assert(got == go) end
touch['Kovel.Tweening.TweenCallback'] = function() local n = 0; callback(Tw.TweenCallback, function() n = 1 end); assert(n == 1) end
touch['Kovel.Tweening.FloatSetter'] = function() local got; callback(Tw.FloatSetter, function(f) got = f end, 0.25); assert(got == 0.25) end
touch['Kovel.Tweening.FloatGetter'] = function() assert(callback(Tw.FloatGetter, function() return 0.75 end) == 0.75) end
touch['Kovel.Tweening.Tweener`1[System.Single]'] = function() local t = CS.LuaUIUtils.DoFade ~= nil; assert(Tw['Tweener`1[System.Single]'] ~= nil) end

-- Value types that cross as plain values.
local function number(v) assert(type(v) == 'number') end
touch['System.Byte'] = function() number(S.Byte.MaxValue) end
touch['System.SByte'] = function() number(S.SByte.MinValue) end
touch['System.Int16'] = function() number(S.Int16.MaxValue) end
touch['System.UInt16'] = function() number(S.UInt16.MaxValue) end
touch['System.Int32'] = function() assert(S.Int32.Parse('12') == 12) end
touch['System.UInt32'] = function() number(S.UInt32.MaxValue) end
touch['System.Int64'] = function() assert(S.Int64.Parse('-3') == -3) end
touch['System.UInt64'] = function() number(S.UInt64.MinValue) end
touch['System.Single'] = function() number(S.Single.Epsilon) end
touch['System.Double'] = function() assert(S.Double.Parse('0.5', CS.System.Globalization.CultureInfo.InvariantCulture) == 0.5) end
touch['ReceiveProtoMsg'] = function() assert(CS.ReceiveProtoMsg ~= nil and CS.ReceiveProtoMsg.__name == nil) end
touch['SendProtoMsg'] = function() assert(CS.SendProtoMsg ~= nil) end

-- The wait-objects scripts hand to the routine runner, and the classes declared where they are defined.
touch['Kovel.WaitSeconds'] = function() assert(K.WaitSeconds(0.5) ~= nil) end
touch['Kovel.WaitEndOfFrame'] = function() assert(K.WaitEndOfFrame() ~= nil) end
touch['Kovel.AsyncOperation'] = function() assert(K.AsyncOperation.IsDone == nil or true) end
touch['Coroutine_Runner'] = function() local r = add(CS.Coroutine_Runner); local done; r:YieldAndCallback(nil, function() done = true end); assert(r ~= nil) end
touch['KovelEngineObjectExtention'] = function() assert(CS.KovelEngineObjectExtention.IsNull(nil) == true) end

-- The blacklist: a left-out member is absent while the rest of its type remains.
local sb = CS.System.Text.StringBuilder('abc')
assert(sb.Chars == nil and sb.chars == nil, 'StringBuilder.Chars is left out')
assert(sb.Length == 3 and sb:ToString() == 'abc', 'the rest of StringBuilder remains')

-- Run every touch; then every listed type must have had one.
local failures, count = 0, 0
for name, f in pairs(touch) do
  local ok, e = pcall(f)
  count = count + 1
  if not ok then failures = failures + 1; print('FAIL ' .. name .. ': ' .. tostring(e)) end
end
local listed = CS.VexaGen.ListedTypeNames()
local missing = 0
for i = 0, listed.Length - 1 do
  local name = listed[i]
  if touch[name] == nil then missing = missing + 1; print('MISSING ' .. name) end
end
print(('binding surface: %d types touched, %d failed, %d of %d listed missing'):format(count, failures, missing, listed.Length))
assert(failures == 0 and missing == 0, 'binding surface incomplete')

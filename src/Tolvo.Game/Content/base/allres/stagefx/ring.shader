{
 "name": "Fx/GroundRing",
 "doc": [
  "A projector's ring: _MainTex turned by _Angle degrees about its centre, tinted by _TintColor and added",
  "over the ground inside the projector's frustum; nothing outside it."
 ],
 "queue": 2000,
 "properties": [
  {
   "name": "_MainTex",
   "kind": "Texture",
   "default": "white"
  },
  {
   "name": "_TintColor",
   "kind": "Color",
   "default": [
    1,
    1,
    1,
    1
   ]
  },
  {
   "name": "_Angle",
   "kind": "Float",
   "default": 0
  }
 ],
 "passes": [
  {
   "name": "ring",
   "vertex": "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nuniform mat4 matProjector;\nout vec4 projected;\nvoid main()\n{\n    projected = matProjector * vec4(vertexPosition, 1.0);\n    gl_Position = mvp * vec4(vertexPosition, 1.0);\n}\n",
   "fragment": "#version 330\nin vec4 projected;\nuniform sampler2D texture0;\nuniform vec4 _TintColor;\nuniform float _Angle;\nout vec4 finalColor;\nvoid main()\n{\n    vec3 p = projected.xyz / projected.w;\n    if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z < 0.0 || p.z > 1.0) { discard; }\n    float a = radians(_Angle);\n    vec2 d = p.xy - 0.5;\n    vec2 uv = vec2(cos(a) * d.x - sin(a) * d.y, sin(a) * d.x + cos(a) * d.y) + 0.5;\n    vec4 t = texture(texture0, uv);\n    finalColor = vec4(_TintColor.rgb, t.a * _TintColor.a);\n}\n",
   "blend": "Additive",
   "depthTest": "LessEqual",
   "depthWrite": false,
   "cull": "Off"
  }
 ]
}

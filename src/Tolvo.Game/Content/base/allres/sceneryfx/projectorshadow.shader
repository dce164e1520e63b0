{
  "name": "Tolvo/ProjectorShadow",
  "doc": [
    "The receiver of PJShadow's projector: darkens what it falls on by the alpha of '_ShadowTex' (the hidden camera",
    "clears to alpha 0 and draws the 'Player' layer opaque), times '_ShadowStrength'. Only inside the projector's",
    "frustum (texture space 0..1, between its planes); multiplied over the surface, so it never brightens.",
    "Without a shadow texture the default white counts as shadow everywhere: keep the projector with its PJShadow."
  ],
  "queue": 2000,
  "properties": [
    {
      "name": "_ShadowTex",
      "kind": "Texture",
      "default": "white"
    },
    {
      "name": "_ShadowStrength",
      "kind": "Range",
      "min": 0,
      "max": 1,
      "default": 0.6
    }
  ],
  "passes": [
    {
      "name": "receiver",
      "vertex": "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nuniform mat4 matProjector;\nuniform mat4 matProjectorClip;\nout vec4 projected;\nout float through;\nvoid main()\n{\n    projected = matProjector * vec4(vertexPosition, 1.0);\n    through = (matProjectorClip * vec4(vertexPosition, 1.0)).x;\n    gl_Position = mvp * vec4(vertexPosition, 1.0);\n}\n",
      "fragment": "#version 330\nin vec4 projected;\nin float through;\nuniform sampler2D _ShadowTex;\nuniform float _ShadowStrength;\nout vec4 finalColor;\nvoid main()\n{\n    if (projected.w <= 0.0 || through < 0.0 || through > 1.0) { discard; }\n    vec2 uv = projected.xy / projected.w;\n    if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) { discard; }\n    float shadow = texture(_ShadowTex, uv).a * _ShadowStrength;\n    finalColor = vec4(vec3(1.0 - shadow), 1.0);\n}\n",
      "blend": "Multiply",
      "depthTest": "LessEqual",
      "depthWrite": false,
      "cull": "Back"
    }
  ]
}

{
  "name": "Custom/UIGrey",
  "queue": 3000,
  "properties": [
    {
      "name": "_MainTex",
      "kind": "Texture",
      "default": "white"
    },
    {
      "name": "_Color",
      "kind": "Color",
      "default": [
        1,
        1,
        1,
        1
      ]
    }
  ],
  "passes": [
    {
      "name": "",
      "vertex": "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nin vec4 vertexColor;\nuniform mat4 mvp;\nout vec2 fragTexCoord;\nout vec4 fragColor;\nvoid main()\n{\n    fragTexCoord = vertexTexCoord;\n    fragColor = vertexColor;\n    gl_Position = mvp * vec4(vertexPosition, 1.0);\n}\n",
      "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nuniform vec4 colDiffuse;\nuniform vec4 _Color;\nout vec4 finalColor;\nvoid main()\n{\n    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse * _Color;\n    float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));\n    finalColor = vec4(grey, grey, grey, c.a);\n}\n",
      "blend": "Alpha",
      "depthTest": "Always",
      "depthWrite": false,
      "cull": "Off"
    }
  ]
}
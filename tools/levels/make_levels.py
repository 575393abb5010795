"""Writes the play-field templates: the pieces (ball, pop, glass, rock, debris), the board, and Levels 1-10 as one shaft.

Usage: python3 tools/levels/make_levels.py   (from anywhere; writes under content/Resources/Templates/UIs/MainLogic)
The output is committed; edit this file, run it, then run the level checker (dotnet run --project tools/LevelCheck).
"""
import json, os, math
ROOT=os.path.join(os.path.dirname(os.path.abspath(__file__)),'..','..','content','Resources','Templates','UIs','MainLogic')
T=ROOT+'/Templates'; L=ROOT+'/Levels'
os.makedirs(T,exist_ok=True); os.makedirs(L,exist_ok=True)
def rt(pos=(0,0),size=(100,100),scale=None,**kw):
    d={"type":"RectTransform","AnchoredPosition":list(pos),"SizeDelta":list(size)}
    if scale is not None: d["scale"]=[scale,scale,1]
    d.update(kw); return d
def stretch():
    return {"type":"RectTransform","AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[0,0],"AnchoredPosition":[0,0]}
def comp(t,**f):
    c={"type":t}
    if f: c["fields"]=f
    return c
def node(name,transform,components=(),children=(),active=True):
    n={"name":name,"transform":transform}
    if components: n["components"]=list(components)
    if children: n["children"]=list(children)
    if not active: n["active"]=False
    return n
def spr(atlas,name): return {"$res":"UI/Atlases/"+atlas,"sprite":name}
def res(p): return {"$res":p}
BALL_CAT=2; BLOCK_CAT=4; DEBRIS_CAT=8; TERRAIN_CAT=1
COLORS=["Red","Yellow","Green","Blue","Purple"]
def ball_node(name="Ball",pos=(0,0),color=None,prefix=""):
    fields={"Texture":{"$ref":prefix+"Texture"},"Reflection":{"$ref":prefix+"Reflection"},"HighlightImg":{"$ref":prefix+"HighlightImg"}}
    if color is not None: fields["color"]=color
    return node(name,rt(pos,(72,72)),[
        comp("PhysicsBody",AngularDamping=2.0,LinearDamping=0.1),
        comp("CircleCollider",Radius=36,Friction=0.15,Restitution=0.05,Density=1.0,Category=BALL_CAT),
        comp("Ball",**fields)],[
        node("Texture",rt((0,0),(72,72)),[comp("Image",RaycastTarget=True),comp("CircleHitArea")]),
        node("Reflection",rt((0,0),(72,72)),[comp("Image",Sprite=spr("Board","Ball_Gloss"),RaycastTarget=False)]),
        node("HighlightImg",rt((0,0),(80,80)),[comp("Image",Sprite=spr("Board","Ball_Highlight"),RaycastTarget=False,Color=[1,1,1,0])],active=False),
    ])
def block_node(kind,name,pos=(0,0),size=(72,72),body="Dynamic",hasBall=None,color=None):
    f={}
    if hasBall is not None: f["hasBall"]=hasBall
    if color is not None: f["color"]=color
    return node(name,rt(pos,size),[
        comp("PhysicsBody",BodyType=body,AngularDamping=1.0),
        comp("BoxCollider",Size=list(size),Friction=0.3,Density=1.5,Category=BLOCK_CAT),
        comp(kind,**f)],[
        node("Image",rt((0,0),size),[comp("Image",RaycastTarget=True)])])
def write(path,obj):
    with open(path,'w') as fh: json.dump(obj,fh,indent=2); fh.write('\n')
# ---- pieces
write(T+'/Ball.template.json',ball_node())
write(T+'/BallEffect.template.json',node("BallEffect",rt((0,0),(72,72)),[
    comp("BallEffect",Sprite=spr("Board","Pop_Flash"),RaycastTarget=False)],[
    node("Ring",rt((0,0),(200,200),scale=0.35),[comp("Image",Sprite=spr("Board","Pop_Ring"),RaycastTarget=False,Color=[1,1,1,0.6])])]))
write(T+'/BlockGlass.template.json',block_node("BlockGlass","BlockGlass"))
write(T+'/BlockRock.template.json',block_node("BlockRock","BlockRock"))
def fragment(name,shard,count):
    kids=[]
    for i in range(count):
        a=i*2*math.pi/count
        x=round(math.cos(a)*18,1); y=round(math.sin(a)*18,1)
        kids.append(node("Piece%d"%i,rt((x,y),(26,26)),[
            comp("PhysicsBody",AngularDamping=0.5),
            comp("CircleCollider",Radius=10,Density=0.5,Restitution=0.3,Category=DEBRIS_CAT,CollisionMask=TERRAIN_CAT),
            comp("Image",Sprite=spr("Board",shard+str(i%3+1)),RaycastTarget=False)]))
    return node(name,rt((0,0),(72,72)),[comp("CanvasGroup"),comp("BlockFragment")],kids)
write(T+'/BlockGlassFragment.template.json',fragment("BlockGlassFragment","Shard_Glass",5))
write(T+'/BlockRockFragment.template.json',fragment("BlockRockFragment","Shard_Rock",4))
# ---- board
write(ROOT+'/Board.template.json',node("PlayField",stretch(),[],[
    node("BG",stretch(),[comp("RawImage",RaycastTarget=False)]),
    node("BoardFrame",rt((0,0),(1080,1920),scale=0.5),[],[
        node("Board",rt((0,0),(1080,1920)),[comp("GameContainer",BaseLayer={"$ref":"BoardFrame/Board/BaseLayer"},BoosterLayer={"$ref":"BoardFrame/Board/BoosterLayer"},GuideLayer={"$ref":"BoardFrame/Board/GuideLayer"})],[
            node("BaseLayer",rt((0,0),(1080,1920))),
            node("BoosterLayer",rt((0,0),(1080,1920))),
            node("GuideLayer",rt((0,0),(1080,1920))),
        ])]),
    node("Shadow",stretch(),[comp("Image",RaycastTarget=False)]),
    node("PassLevelPanel",stretch(),[],[
        node("Banner",rt((0,60),(720,420),scale=0),[comp("Image",Sprite=res("MainLogic/Themes/Default/ClearNormal"),RaycastTarget=False)])],active=False),
]))
# ---- levels: one shaft
HALF=400       # interior half width of the basin
FUNNEL_TOP=-300
EXIT=90        # half width of the exit channel
EXIT_Y=-720
TOP=980; BOTTOM=-980
def terrain(name,pts):
    return node(name,rt((0,0),(1080,1920)),[
        comp("PathTerrain",Points=[list(p) for p in pts],Closed=True,HasCollider=True,EdgeWidth=14,EdgeColor=[0.78,0.74,0.8,1],FillTextureSize=[256,256]),
        comp("TerrainGraphic")])
def walls(shape=""):
    funnel=FUNNEL_TOP+(150 if "steep" in shape else 0)
    left=[(-560,TOP),(-HALF,TOP),(-HALF,funnel),(-EXIT,EXIT_Y),(-EXIT,BOTTOM),(-560,BOTTOM)]
    if "shelves" in shape:
        # a ledge on each side wall that the pile leans on
        left=[(-560,TOP),(-HALF,TOP),(-HALF,330),(-310,290),(-HALF,250),(-HALF,funnel),(-EXIT,EXIT_Y),(-EXIT,BOTTOM),(-560,BOTTOM)]
    right=[(-x,y) for (x,y) in reversed(left)]
    out=[terrain("WallLeft",left),terrain("WallRight",right)]
    if "peg" in shape:
        # a candy peg in the middle of the basin: the pile parts around it
        out.append(terrain("Peg",[(0,140),(70,70),(0,0),(-70,70)]))
    return out
def slope_x(y):
    # x of the right funnel slope at height y
    t=(y-EXIT_Y)/(FUNNEL_TOP-EXIT_Y)
    return EXIT+t*(HALF-EXIT)
def weights(w):
    names=["redBallWeight","yellowBallWeight","blueBallWeight","greenBallWeight","purpleBallWeight","redBlockGlassWeight","yellowBlockGlassWeight","blueBlockGlassWeight","greenBlockGlassWeight","purpleBlockGlassWeight","blockGlassWeight","blockRockWeight"]
    f={n:0 for n in names}
    f.update(w); return f
def emitter(name,x,width,w):
    return node(name,rt((x,620),(width,40)),[comp("Emitter",**weights(w))])
# placed pieces near the plug: rows resting on the plug and the funnel
ROW0=EXIT_Y+36
SLOTS=[(-40,ROW0),(40,ROW0),(-80,ROW0+62),(0,ROW0+62),(80,ROW0+62),(-120,ROW0+124),(-40,ROW0+124),(40,ROW0+124),(120,ROW0+124),
       (-160,ROW0+186),(-80,ROW0+186),(0,ROW0+186),(80,ROW0+186),(160,ROW0+186)]
C={"r":"Red","y":"Yellow","g":"Green","b":"Blue","p":"Purple"}

def check_closed(placed):
    # no group of two or more may touch the plug at the start: the player opens it through play
    pts=[(slot,ch) for slot,ch in zip(SLOTS,placed) if ch!=' ']
    def link(a,b): return math.dist(a,b)<=86.4
    plug=(0,EXIT_Y-36)
    reach=(math.sqrt(176**2+72**2)/2+36)*1.2
    for k,(a,ca) in enumerate(pts):
        grp={k}; stack=[k]
        while stack:
            x=stack.pop()
            for m,(b,cb) in enumerate(pts):
                if m not in grp and cb==ca and link(pts[x][0],b): grp.add(m); stack.append(m)
        if len(grp)>=2 and any(math.dist(pts[m][0],plug)<=reach for m in grp):
            raise SystemExit("placed %r: group %r touches the plug"%(placed,[pts[m] for m in grp]))
LEVELS=[
 # maxBalls, emitters [(x,width,{weights})], placed colours by slot (None = empty), extra pieces
 dict(maxBalls=110,em=[(-150,360,{"redBallWeight":5,"yellowBallWeight":2,"blueBallWeight":2}),(170,320,{"redBallWeight":4,"yellowBallWeight":2,"blueBallWeight":3})],
      placed="bbbbb",orn=[(1,-480,420),(2,480,-80)]),
 dict(maxBalls=120,em=[(0,700,{"redBallWeight":3,"yellowBallWeight":3,"blueBallWeight":3})],
      placed="rbbyrrrbb",orn=[(3,-480,300),(4,480,200)]),
 dict(shape="peg",maxBalls=130,em=[(-170,340,{"redBallWeight":6,"yellowBallWeight":6,"blueBallWeight":6,"greenBallWeight":6,"redBlockGlassWeight":1}),(170,340,{"redBallWeight":6,"yellowBallWeight":6,"blueBallWeight":6,"greenBallWeight":6,"blueBlockGlassWeight":1})],
      placed="gyyrgggbbrr",glass=[(-200,-180,True,"Green"),(200,-180,True,"Yellow")],orn=[(2,-480,100),(1,480,380)]),
 dict(shape="steep",maxBalls=140,em=[(0,720,{"redBallWeight":8,"yellowBallWeight":8,"blueBallWeight":8,"greenBallWeight":8,"yellowBlockGlassWeight":1,"greenBlockGlassWeight":1})],
      placed="brrgbbbyygg",glass=[(0,-380,True,"Red")],orn=[(4,-480,-60),(3,480,420)]),
 dict(shape="shelves",maxBalls=150,em=[(-170,340,{"redBallWeight":8,"yellowBallWeight":8,"blueBallWeight":8,"greenBallWeight":8,"purpleBallWeight":6,"purpleBlockGlassWeight":1}),(170,340,{"redBallWeight":8,"yellowBallWeight":8,"blueBallWeight":8,"greenBallWeight":8,"purpleBallWeight":6,"blockGlassWeight":1})],
      placed="pyygppprrbb",glass=[(-240,-120,True,"Purple")],orn=[(1,-480,240),(2,480,60)]),
 dict(shape="peg",maxBalls=150,em=[(0,720,{"redBallWeight":8,"yellowBallWeight":8,"blueBallWeight":8,"greenBallWeight":8,"purpleBallWeight":8,"redBlockGlassWeight":1,"blockRockWeight":1})],
      placed="ybbryyyggpp",glass=[(180,-220,True,"Blue")],rock=[(-200,-200)],orn=[(3,-480,380),(4,480,-40)]),
 dict(shape="steep shelves",maxBalls=160,em=[(-200,300,{"redBallWeight":9,"yellowBallWeight":9,"blueBallWeight":9,"greenBallWeight":9,"purpleBallWeight":9,"greenBlockGlassWeight":1}),(200,300,{"redBallWeight":9,"yellowBallWeight":9,"blueBallWeight":9,"greenBallWeight":9,"purpleBallWeight":9,"yellowBlockGlassWeight":1})],
      placed="rggprrryybb",glass=[(-160,-260,True,"Red"),(160,-260,True,"Purple")],orn=[(2,-480,-100),(1,480,300)]),
 dict(shape="steep",maxBalls=160,em=[(0,720,{"redBallWeight":9,"yellowBallWeight":9,"blueBallWeight":9,"greenBallWeight":9,"purpleBallWeight":9,"blueBlockGlassWeight":1,"purpleBlockGlassWeight":1,"blockRockWeight":1})],
      placed="bppybbbrrgg",glass=[(0,-300,True,"Yellow")],rock=[(220,-160)],orn=[(4,-480,160),(3,480,440)]),
 dict(shape="peg shelves",maxBalls=170,em=[(-180,320,{"redBallWeight":10,"yellowBallWeight":10,"blueBallWeight":10,"greenBallWeight":10,"purpleBallWeight":10,"redBlockGlassWeight":1,"blockGlassWeight":1}),(180,320,{"redBallWeight":10,"yellowBallWeight":10,"blueBallWeight":10,"greenBallWeight":10,"purpleBallWeight":10,"greenBlockGlassWeight":1})],
      placed="grrbgggppyy",glass=[(-220,-180,True,"Blue"),(220,-180,False,"Red")],orn=[(1,-480,-20),(2,480,340)]),
 dict(shape="steep peg",maxBalls=180,em=[(-240,240,{"redBallWeight":10,"yellowBallWeight":10,"blueBallWeight":10,"greenBallWeight":10,"purpleBallWeight":10,"purpleBlockGlassWeight":1}),(0,240,{"redBallWeight":10,"yellowBallWeight":10,"blueBallWeight":10,"greenBallWeight":10,"purpleBallWeight":10,"blockRockWeight":1}),(240,240,{"redBallWeight":10,"yellowBallWeight":10,"blueBallWeight":10,"greenBallWeight":10,"purpleBallWeight":10,"yellowBlockGlassWeight":1})],
      placed="yppryyybbgg",glass=[(-200,-240,True,"Green"),(200,-240,True,"Red")],rock=[(0,-320)],orn=[(3,-480,80),(4,480,-120)]),
]
for i,lv in enumerate(LEVELS, start=1):
    kids=walls(lv.get("shape",""))
    for (oid,x,y) in lv.get("orn",[]):
        kids.append(node("Ornament%d"%oid,rt((x,y),(110,110)),[comp("Image",RaycastTarget=False),comp("Ornament",Id=oid)]))
    for j,(x,w,wt) in enumerate(lv["em"]):
        kids.append(emitter("Emitter%d"%j,x,w,wt))
    n=0
    if i>1: check_closed(lv["placed"])
    for slot,ch in zip(SLOTS,lv["placed"]):
        if ch==' ': continue
        kids.append(ball_node("Ball%d"%n,slot,C[ch],prefix="Ball%d/"%n)); n+=1
    for j,(x,y,hb,col) in enumerate(lv.get("glass",[])):
        kids.append(block_node("BlockGlass","Glass%d"%j,(x,y),hasBall=hb,color=col))
    for j,(x,y) in enumerate(lv.get("rock",[])):
        kids.append(block_node("BlockRock","Rock%d"%j,(x,y)))
    # the plug: fixed glass across the exit, broken by a group cleared beside it
    kids.append(block_node("BlockGlass","Plug",(0,EXIT_Y-36),size=(176,72),body="Kinematic",hasBall=False))
    kids.append(node("ClearBoard",rt((0,-900),(180,60)),[comp("BoxCollider",IsTrigger=True,Size=[180,60]),comp("ClearBoard"),
        comp("Image",Sprite=spr("Game","ClearArea_Bar"),RaycastTarget=False)]))
    write(L+'/Level%d.template.json'%i,node("Level%d"%i,rt((0,0),(1080,1920)),[comp("Stage",maxBalls=lv["maxBalls"])],kids))
print("wrote", len(LEVELS), "levels and the piece templates")

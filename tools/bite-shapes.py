# Writes the final scene's bite pictures (content/sprites/Final/bite*.svg): the hole, the cut around it
# and the floor inside it, four shapes on the same outlines.   python3 tools/bite-shapes.py
import math, random
import os
OUT=os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', 'content', 'sprites', 'Final') + '/'
M=16  # margin of the edge picture around the hole's picture
# per shape: half width, half height, teeth above, teeth below, tooth radius, tilt of the jaw line
SHAPES=[(58,38,8,7,14.0,0.0),(52,40,7,6,15.0,3.0),(62,36,9,7,13.5,-2.0),(55,42,8,6,15.0,1.5)]
DEPTH=26   # how far the far end of the bite lies above its front, seen a little from above

def jaw_pts(a,b,n_top,n_bot,tilt):
    pts=[]
    for k in range(n_top):
        t=math.pi - (k+0.5)*math.pi/n_top
        pts.append((a*math.cos(t), -b*math.sin(t) + tilt*math.cos(t)))
    for k in range(n_bot):
        t=-(k+0.5)*math.pi/n_bot
        pts.append((a*math.cos(t), -b*math.sin(t)*0.9 + tilt*math.cos(t)))
    return pts

def circ_inter(c1,r1,c2,r2):
    (x1,y1),(x2,y2)=c1,c2
    d=math.hypot(x2-x1,y2-y1)
    a=(r1*r1-r2*r2+d*d)/(2*d); h=math.sqrt(max(r1*r1-a*a,0))
    xm=x1+a*(x2-x1)/d; ym=y1+a*(y2-y1)/d
    p1=(xm+h*(y2-y1)/d, ym-h*(x2-x1)/d); p2=(xm-h*(y2-y1)/d, ym+h*(x2-x1)/d)
    return max((p1,p2), key=lambda p: p[0]**2+p[1]**2)

def outline(a,b,nt,nb,r,tilt,cx,cy,dy=0.0):
    cs=jaw_pts(a,b,nt,nb,tilt)
    n=len(cs)
    rs=[r*(1.0+0.12*math.exp(-(x/(a*0.4))**2)) for (x,y) in cs]   # the front teeth a little wider
    ints=[circ_inter(cs[i],rs[i],cs[(i+1)%n],rs[(i+1)%n]) for i in range(n)]
    p=ints[-1]
    d=f"M{cx+p[0]:.1f},{cy+p[1]+dy:.1f}"
    for i in range(n):
        q=ints[i]
        d+=f" A{rs[i]:.1f},{rs[i]:.1f} 0 0 1 {cx+q[0]:.1f},{cy+q[1]+dy:.1f}"
    return d+" Z", cs, rs

for k,(a,b,nt,nb,r,tilt) in enumerate(SHAPES,1):
    W=int(2*(a+r*1.3)+4); H=int(2*(b+r*1.3)+4)
    cx,cy=W/2,H/2
    hole,cs,rs=outline(a,b,nt,nb,r,tilt,cx,cy)
    open(OUT+f'bite{k}.svg','w').write(f'''<svg xmlns="http://www.w3.org/2000/svg" width="{W}" height="{H}" viewBox="0 0 {W} {H}">
  <!-- Bite mark {k}: the hole a mouth leaves, a row of round tooth marks from the upper jaw and one from the
       lower, the front teeth a little wider. It is the mask that hides the kit where it lies: only its
       shape matters. "bite_rim{k}" draws the cut around it on the kit and "bite_floor{k}" the floor of
       the bite inside it, both on the same centre. -->
  <path id="bite" d="{hole}" fill="#FFFFFF"/>
</svg>
''')
    rw,rh=W+2*M,H+2*M; ox,oy=M+cx,M+cy
    edge,_,_=outline(a,b,nt,nb,r,tilt,ox,oy)
    random.seed(k*7)
    crumbs=[]
    for x,yy,rr in [(-0.5,1.0,3.6),(0.15,1.08,2.8),(0.58,0.96,3.2)]:
        px=ox+x*a; py=oy+yy*(b+r)+5
        crumbs.append(f'<circle cx="{px:.1f}" cy="{py:.1f}" r="{rr}"/>')
    open(OUT+f'bite_rim{k}.svg','w').write(f'''<svg xmlns="http://www.w3.org/2000/svg" width="{rw}" height="{rh}" viewBox="0 0 {rw} {rh}" stroke-linejoin="round" stroke-linecap="round">
  <!-- The cut around bite mark {k} (same outline, same centre). It shows on the kit only and never inside
       a bite: a thin band of sponge where the surface was bitten through, the tooth-marked outline and a
       few crumbs on the lower lip. -->
  <path id="sponge" d="{edge}" fill="none" stroke="#F4CB86" stroke-width="13"/>
  <path id="tooth-edge" d="{edge}" fill="none" stroke="#5B3A29" stroke-width="5"/>
  <g id="crumbs" fill="#F4CB86" stroke="#5B3A29" stroke-width="2">{''.join(crumbs)}</g>
</svg>
''')
    # the floor: what is seen of the inside of the bite, the front opening less the far end (the same
    # outline a little higher), with the cake's layers and pores
    back,_,_=outline(a,b,nt,nb,r,tilt,cx,cy,dy=-DEPTH)
    pores=[]
    for (x,y),rr in zip(cs,rs):
        if y < b*0.2: continue
        for j in range(2):
            px=cx+x+random.uniform(-4,4); py=cy+y+random.uniform(-9,-3)
            pores.append(f'<circle cx="{px:.1f}" cy="{py:.1f}" r="{random.choice([1.3,1.7,2.1]):.1f}"/>')
    open(OUT+f'bite_floor{k}.svg','w').write(f'''<svg xmlns="http://www.w3.org/2000/svg" width="{W}" height="{H}" viewBox="0 0 {W} {H}" stroke-linejoin="round" stroke-linecap="round">
  <!-- The floor of bite mark {k} (same outline, same centre): seen a little from above, the inside of the
       bite shows along its lower side, between the front opening and its far end, which lies {DEPTH} px
       higher. Sponge with pores and the cream layer; the far end is outlined, the rest is the backdrop. -->
  <defs>
    <clipPath id="front"><path d="{hole}"/></clipPath>
  </defs>
  <g clip-path="url(#front)">
    <path id="inside" d="M0,0 H{W} V{H} H0 Z {back}" fill-rule="evenodd" fill="#F0C27C"/>
    <g id="pores" fill="#D89B57">{''.join(pores)}</g>
    <path id="shade" d="{hole}" fill="none" stroke="#C98A48" stroke-opacity="0.55" stroke-width="10"/>
    <path id="far-end" d="{back}" fill="none" stroke="#5B3A29" stroke-width="4"/>
  </g>
</svg>
''')
    print(k,W,H,rw,rh)
